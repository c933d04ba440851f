using System.Text;
using System.Text.Json;

namespace Trekline.Engine;

/// <summary>
/// Named integers in a JSON file that several games may share. Changes are written at the latest at
/// the end of the frame (<see cref="Flush"/>): under the file's advisory lock the store reads what is
/// on disk now, merges in what this game changed since it last wrote (counters add this game's
/// difference, best values keep the larger, choices are the last writer's; see <see cref="PreferenceRule"/>),
/// and replaces the file in one safe step (<see cref="SafeFile"/>). So two games on one file add up.
/// Each stored value is checked on its own: one of the wrong type or out of its range is dropped with
/// a warning naming it, the others are used, and the original file is kept aside once. A file that
/// can't be read at all is moved aside and the store starts from defaults. A read-only file, one
/// this user may not read, or a folder that can't be written, is left as it is with one warning,
/// and the game plays on unsaved.
/// </summary>
public sealed class PreferencesStore : IPreferences
{
    /// <summary>Files larger than this are not preferences and are set aside unread.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Bad keys named one by one in warnings; the rest are counted.</summary>
    public const int MaxNamedFaults = 10;

    /// <summary>How long a save waits for another game holding the file's lock.</summary>
    public static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private Dictionary<string, int> synced = new(StringComparer.Ordinal);
    private readonly PreferenceRules rules;
    private readonly ILog log;
    private readonly string target;
    private bool dirty;
    private bool writable = true;
    private bool writeFailureReported;

    /// <summary>
    /// Opens the file and reads it. Throws <see cref="UnusableFileException"/> when the path names a
    /// directory, a FIFO, a device or a socket (it is neither replaced nor waited on).
    /// </summary>
    public PreferencesStore(string path, ILog log, PreferenceRules? rules = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new UnusableFileException("the preferences file name is empty");
        Path = path;
        this.log = log;
        this.rules = rules ?? PreferenceRules.None;
        target = SafeFile.Target(path);
        SafeFile.RequireRegularOrMissing(target, "Preferences file");
        Load();
    }

    public string Path { get; }

    /// <summary>Where the original file was kept when it couldn't be read or held bad values, if that happened.</summary>
    public string? SetAsidePath { get; private set; }

    public int WriteCount { get; private set; }

    /// <summary>True when nothing is written: the file is read-only, its folder can't be written, or an unreadable file couldn't be moved aside.</summary>
    public bool IsReadOnly => !writable;

    /// <summary>The file's folder can't be written (said once at start): nothing else of the game's can be kept there either.</summary>
    public bool FolderUnwritable { get; private set; }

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
        if (!dirty || !writable) return;
        try
        {
            using IDisposable? held = SafeFile.Lock(target, LockTimeout);
            if (held == null)
            {
                ReportWriteFailure($"another game held the file's lock for more than {LockTimeout.TotalSeconds:0} s");
                return;
            }
            Dictionary<string, int>? merged = ReadForMerge();
            if (merged != null) MergeInto(merged);
            else merged = new Dictionary<string, int>(values, StringComparer.Ordinal);
            SafeFile.WriteAllText(target, Serialize(merged));
            synced = new Dictionary<string, int>(values, StringComparer.Ordinal);
            dirty = false;
            writeFailureReported = false;
            WriteCount++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UnusableFileException)
        {
            ReportWriteFailure(ex.Message);
        }
    }

    /// <summary>A failed save stays pending and is tried again at the next frame's end; it is reported once until a save works.</summary>
    private void ReportWriteFailure(string why)
    {
        if (writeFailureReported) return;
        writeFailureReported = true;
        log.Error($"Preferences couldn't be written to {Path}: {LogText.Cut(why)}; the game keeps trying");
    }

    /// <summary>Adds this game's changes since its last save to what is on disk now.</summary>
    private void MergeInto(Dictionary<string, int> disk)
    {
        var keys = new HashSet<string>(values.Keys, StringComparer.Ordinal);
        keys.UnionWith(synced.Keys);
        foreach (string key in keys)
        {
            bool has = values.TryGetValue(key, out int now);
            bool had = synced.TryGetValue(key, out int before);
            if (has == had && now == before) continue; // unchanged here: what is on disk stands
            if (!has)
            {
                disk.Remove(key);
                continue;
            }
            PreferenceRule? rule = rules.For(key);
            bool onDisk = disk.TryGetValue(key, out int stored);
            switch (rule?.Merge ?? PreferenceMerge.Replace)
            {
                case PreferenceMerge.Add:
                    long sum = (onDisk ? stored : 0L) + now - (had ? before : 0L);
                    disk[key] = rule != null ? rule.Clamp(sum) : (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
                    break;
                case PreferenceMerge.Max:
                    disk[key] = onDisk ? Math.Max(stored, now) : now;
                    break;
                default:
                    disk[key] = now;
                    break;
            }
        }
    }

    private static string Serialize(Dictionary<string, int> map)
    {
        var keys = new List<string>(map.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (string key in keys) writer.WriteNumber(key, map[key]);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void Load()
    {
        IDisposable? held = null;
        try
        {
            held = OpenForWriting();
            if (held != null) RemoveStaleTemporaries();
            if (!File.Exists(target)) return;
            ParsedFile parsed = ReadFile();
            if (parsed.Denied)
            {
                writable = false;
                log.Warning($"Preferences file {Path} can't be read ({parsed.Fault}): it is left as it is, the game starts from defaults and won't save");
                return;
            }
            if (writable && SafeFile.IsReadOnly(target))
            {
                writable = false;
                log.Warning($"Preferences file {Path} is read-only: it is left as it is and this game's progress won't be saved");
            }
            if (parsed.Fault != null)
            {
                SetAside(parsed.Fault);
                return;
            }
            foreach (KeyValuePair<string, int> pair in parsed.Values) values[pair.Key] = pair.Value;
            synced = new Dictionary<string, int>(values, StringComparer.Ordinal);
            if (parsed.BadKeys.Count > 0) ReportBadKeys(parsed.BadKeys);
        }
        finally
        {
            held?.Dispose();
        }
    }

    /// <summary>
    /// Every save writes its temporary file while holding the lock, so one found while we hold it was
    /// left by a game that was killed mid-save: it is removed.
    /// </summary>
    private void RemoveStaleTemporaries()
    {
        string? folder = System.IO.Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            foreach (string stale in Directory.EnumerateFiles(folder, SafeFile.TemporaryPattern(target))) File.Delete(stale);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // left for a later start
        }
    }

    /// <summary>Makes the folder and takes the lock once; when that fails the game plays on without saving, said once.</summary>
    private IDisposable? OpenForWriting()
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return SafeFile.Lock(target, LockTimeout);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            writable = false;
            FolderUnwritable = true;
            log.Warning($"Preferences can't be saved to {Path} ({LogText.Cut(ex.Message)}): the game plays on without saving");
            return null;
        }
    }

    private void ReportBadKeys(List<string> badKeys)
    {
        for (int i = 0; i < badKeys.Count && i < MaxNamedFaults; i++)
        {
            log.Warning($"Preferences file {Path}: {badKeys[i]}; that value was dropped and the others are used");
        }
        if (badKeys.Count > MaxNamedFaults) log.Warning($"Preferences file {Path}: {badKeys.Count - MaxNamedFaults} more bad values were dropped");
        if (!writable) return;
        string aside = AsideName("bad-values");
        try
        {
            File.Copy(target, aside);
            SetAsidePath = aside;
            log.Warning($"Preferences file {Path}: the original was kept as {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            writable = false;
            log.Warning($"Preferences file {Path}: the original couldn't be kept aside ({LogText.Cut(ex.Message)}), so nothing is written over it");
        }
    }

    private sealed class ParsedFile
    {
        public string? Fault;

        /// <summary>This user may not read the file: it isn't broken, so it is left where it is.</summary>
        public bool Denied;

        public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
        public readonly List<string> BadKeys = new();
    }

    /// <summary>What is on disk now for a merge (bad values left out as at load), or null when it can't be read.</summary>
    private Dictionary<string, int>? ReadForMerge()
    {
        if (!File.Exists(target)) return new Dictionary<string, int>(StringComparer.Ordinal);
        ParsedFile parsed = ReadFile();
        if (parsed.Fault != null)
        {
            // Someone wrote something unreadable meanwhile: keep it, and write this game's view in its place.
            string aside = AsideName("unreadable");
            File.Copy(target, aside);
            log.Warning($"Preferences file {Path} couldn't be read before saving: {parsed.Fault}; it was kept as {aside}");
            return null;
        }
        return parsed.Values;
    }

    private ParsedFile ReadFile()
    {
        var parsed = new ParsedFile();
        byte[] bytes;
        try
        {
            SafeFile.RequireRegularOrMissing(target, "Preferences file");
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxFileBytes)
            {
                parsed.Fault = $"it is larger than {MaxFileBytes / 1024} KiB";
                return parsed;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (UnauthorizedAccessException ex)
        {
            parsed.Fault = LogText.Cut(ex.Message);
            parsed.Denied = true;
            return parsed;
        }
        catch (Exception ex) when (ex is IOException or UnusableFileException)
        {
            parsed.Fault = LogText.Cut(ex.Message);
            return parsed;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            parsed.Fault = $"not valid JSON ({LogText.Cut(ex.Message)})";
            return parsed;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                parsed.Fault = "the file is not a JSON object of named integers";
                return parsed;
            }
            foreach (JsonProperty p in document.RootElement.EnumerateObject())
            {
                string name = LogText.Cut(p.Name);
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long v) || v < int.MinValue || v > int.MaxValue)
                {
                    parsed.BadKeys.Add($"the value of \"{name}\" is not an integer");
                    continue;
                }
                PreferenceRule? rule = rules.For(p.Name);
                if (rule != null && !rule.Allows(v))
                {
                    parsed.BadKeys.Add($"the value {v} of \"{name}\" is outside {rule.Min} to {rule.Max}");
                    continue;
                }
                parsed.Values[p.Name] = (int)v;
            }
        }
        return parsed;
    }

    private void SetAside(string fault)
    {
        if (!writable)
        {
            log.Warning($"Preferences file {Path} couldn't be read: {fault}; the game starts from defaults and won't write over it");
            return;
        }
        string aside = AsideName("unreadable");
        try
        {
            File.Move(target, aside);
            SetAsidePath = aside;
            log.Warning($"Preferences file {Path} couldn't be read: {fault}; it was kept as {aside} and the game starts from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences file {Path} couldn't be read: {fault}; it couldn't be moved aside ({LogText.Cut(ex.Message)}), so the game starts from defaults and won't write over it");
            writable = false;
        }
    }

    private string AsideName(string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{target}.{why}-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{target}.{why}-{stamp}-{n}";
        return aside;
    }
}
