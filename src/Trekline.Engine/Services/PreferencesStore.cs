using System.Text;
using System.Text.Json;

namespace Trekline.Engine;

/// <summary>
/// Named integers in a JSON file. Changes are written at the latest at the end of the frame
/// (<see cref="Flush"/>), to a temporary file that is then renamed over the old one, so a crash
/// never leaves half a file. A file that cannot be read is moved aside under a new name, reported
/// once as a warning, and the store starts from defaults.
/// </summary>
public sealed class PreferencesStore : IPreferences
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly ILog log;
    private bool dirty;

    public PreferencesStore(string path, ILog log)
    {
        Path = path;
        this.log = log;
        Load();
    }

    public string Path { get; }

    /// <summary>Where an unreadable file was moved to, if that happened.</summary>
    public string? SetAsidePath { get; private set; }

    public int WriteCount { get; private set; }

    /// <summary>$XDG_CONFIG_HOME/trekline/preferences.json, else ~/.config/trekline/preferences.json.</summary>
    public static string DefaultPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return System.IO.Path.Combine(config, "trekline", "preferences.json");
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public IReadOnlyDictionary<string, int> Values => values;

    public void Flush()
    {
        if (!dirty || readOnly) return;
        dirty = false;
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            string temp = Path + ".tmp";
            File.WriteAllText(temp, Serialize(), new UTF8Encoding(false));
            File.Move(temp, Path, overwrite: true);
            WriteCount++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            dirty = true; // try again at the next frame's end
            log.Error($"Preferences couldn't be written to {Path}: {ex.Message}");
        }
    }

    private string Serialize()
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (string key in keys) writer.WriteNumber(key, values[key]);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        string? fault;
        try
        {
            fault = Parse(File.ReadAllText(Path, Encoding.UTF8));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fault = ex.Message;
        }
        if (fault == null) return;
        values.Clear();
        SetAside(fault);
    }

    /// <summary>Reads the file's text into the values; returns what is wrong with it, or null.</summary>
    private string? Parse(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            return $"not valid JSON ({ex.Message})";
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "the file is not a JSON object of named integers";
            foreach (JsonProperty p in document.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    return $"the value of \"{p.Name}\" is not an integer";
                }
                values[p.Name] = v;
            }
        }
        return null;
    }

    private void SetAside(string fault)
    {
        string aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(Path, aside);
            SetAsidePath = aside;
            log.Warning($"Preferences file {Path} couldn't be read: {fault}; it was kept as {aside} and the game starts from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences file {Path} couldn't be read: {fault}; it couldn't be moved aside ({ex.Message}), so the game starts from defaults and won't write over it");
            readOnly = true;
        }
    }

    private bool readOnly;

    /// <summary>True when an unreadable file couldn't be moved aside: nothing is written over it.</summary>
    public bool IsReadOnly => readOnly;
}
