using System.Text;
using System.Text.Json;
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// The tables of the player's best runs, kept in a file beside the preferences: the ten best runs
/// of all, and the ten best daily runs of each of the last days with how often each day's daily
/// was played. The host enters each finished run with its recording; the end-game screen shows the
/// rank a run took, and the high-score screens ask for a row's recording to be watched.
/// </summary>
[ActivationOrder(-240)]
public sealed class HighScoreManager : WorldSingleton<HighScoreManager>
{
    public const string FileName = "highscores.json";
    public const int Version = 1;

    /// <summary>Days whose daily tables are kept; older ones are dropped when the file is written.</summary>
    public const int DailyDaysKept = 7;

    /// <summary>Distances of the latest runs kept for the statistics screen's chart.</summary>
    public const int RecentKept = 20;

    /// <summary>
    /// How deep the file may nest: a run of a daily table is five levels down (file, "daily", day, "runs", run);
    /// the rest is room. A file nested deeper is no table of ours and is refused before it is walked.
    /// </summary>
    private const int FileDepth = 8;

    private HighScoreTable best = new();
    private readonly List<double> recent = new();
    private string lastRecording = "";
    private readonly SortedDictionary<string, (HighScoreTable table, int played)> daily = new(StringComparer.Ordinal);
    private GameManager? gameManager;
    private GenericHandler? runStarted;

    public HighScoreTable Best => best;

    /// <summary>The distances of the latest finished runs, oldest first.</summary>
    public IReadOnlyList<double> Recent => recent;

    /// <summary>The rank the last finished run took in its table (1 to 10), or 0; cleared when a run starts.</summary>
    public int LastRank { get; private set; }

    /// <summary>The last run was a daily run (its rank is in the day's table).</summary>
    public bool LastRunDaily { get; private set; }

    /// <summary>A row's recording is to be played (the host plays it).</summary>
    public event Action<HighScoreEntry>? WatchRequested;

    /// <summary>The player asked for today's daily run (the host starts it).</summary>
    public event Action? DailyRequested;

    protected override void OnFirstActive()
    {
        Load();
        gameManager = GameManager.For(World);
        if (gameManager == null) return;
        runStarted = () => LastRank = 0;
        gameManager.OnStartGame += runStarted;
    }

    protected override void OnDestroyed()
    {
        if (gameManager != null && runStarted != null) gameManager.OnStartGame -= runStarted;
    }

    public HighScoreTable Daily(string date) => daily.TryGetValue(date, out var day) ? day.table : new HighScoreTable();

    /// <summary>How many daily runs of that date were played.</summary>
    public int DailyPlayed(string date) => daily.TryGetValue(date, out var day) ? day.played : 0;

    /// <summary>
    /// Enters a finished run (a daily run of <paramref name="dailyDate"/> into that day's table) and
    /// writes the file; an entry with the same recording (a run that went on after a revive) is
    /// replaced. Returns the rank, or 0 when the run didn't make the table.
    /// </summary>
    public int Submit(HighScoreEntry entry, string? dailyDate)
    {
        IDisposable? held = null;
        try
        {
            held = World.Files.Lock(FileName);
            if (held == null) Log.Warning("The high-score table is held by another game; this run is entered in what this game read");
            else Reload(); // what another game running at the same time entered meanwhile
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CantKeep(ex.Message); // the write that follows says whether the table can be kept at all
        }
        try
        {
            return Enter(entry, dailyDate);
        }
        finally
        {
            held?.Dispose();
        }
    }

    /// <summary>Reads the file again when it can be read; otherwise keeps what this game holds.</summary>
    private void Reload()
    {
        byte[]? bytes;
        try { bytes = World.Files.Read(FileName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        if (bytes == null) return;
        HighScoreTable keptBest = best;
        var keptDaily = new List<KeyValuePair<string, (HighScoreTable, int)>>(daily);
        var keptRecent = new List<double>(recent);
        best = new HighScoreTable();
        daily.Clear();
        recent.Clear();
        if (Parse(bytes) == null) return;
        best = keptBest;
        daily.Clear();
        foreach (var (date, day) in keptDaily) daily[date] = day;
        recent.Clear();
        recent.AddRange(keptRecent);
    }

    private int Enter(HighScoreEntry entry, string? dailyDate)
    {
        HighScoreTable table;
        if (dailyDate == null)
        {
            table = best = Without(best, entry.Replay);
        }
        else
        {
            (HighScoreTable t, int played) = daily.TryGetValue(dailyDate, out var day) ? day : (new HighScoreTable(), 0);
            bool again = entry.Replay.Length > 0 && t.Entries.Any(e => e.Replay == entry.Replay);
            table = Without(t, entry.Replay);
            daily[dailyDate] = (table, again ? played : played + 1);
            while (daily.Count > DailyDaysKept) daily.Remove(daily.Keys.First());
        }
        LastRank = table.Add(entry);
        if (entry.Replay.Length > 0 && entry.Replay == lastRecording && recent.Count > 0) recent[^1] = entry.Distance; // the same run, gone on after a revive
        else recent.Add(entry.Distance);
        while (recent.Count > RecentKept) recent.RemoveAt(0);
        lastRecording = entry.Replay;
        LastRunDaily = dailyDate != null;
        Save();
        return LastRank;
    }

    /// <summary>Every recording a table still names.</summary>
    public IEnumerable<string> Recordings() =>
        best.Entries.Concat(daily.Values.SelectMany(d => d.table.Entries)).Select(e => e.Replay).Where(r => r.Length > 0);

    /// <summary>Asks the host to play the recording of a row (0 is the best); a row without one does nothing.</summary>
    public void Watch(int row, string? dailyDate)
    {
        HighScoreTable table = dailyDate == null ? best : Daily(dailyDate);
        if ((uint)row >= (uint)table.Count || table.Entries[row].Replay.Length == 0) return;
        WatchRequested?.Invoke(table.Entries[row]);
    }

    public void RequestDaily() => DailyRequested?.Invoke();

    private static HighScoreTable Without(HighScoreTable table, string replay)
    {
        if (replay.Length == 0 || table.Entries.All(e => e.Replay != replay)) return table;
        var rest = new HighScoreTable();
        foreach (HighScoreEntry e in table.Entries) if (e.Replay != replay) rest.Add(e);
        return rest;
    }

    // ---- the file ----

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = World.Files.Read(FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The high-score table couldn't be read: {ex.Message}; the game starts with an empty one");
            return;
        }
        if (bytes == null) return;
        string? fault = Parse(bytes);
        if (fault == null) return;
        best = new HighScoreTable();
        daily.Clear();
        recent.Clear();
        string? aside = null;
        try { aside = World.Files.SetAside(FileName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { fault += $"; it couldn't be moved aside ({ex.Message})"; }
        Log.Warning($"The high-score table {FileName} couldn't be read: {fault}; {(aside != null ? $"it was kept as {aside} and " : "")}the game starts with an empty one");
    }

    private string? Parse(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = FileDepth });
        }
        catch (JsonException ex)
        {
            return $"not valid JSON ({ex.Message})";
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("version", out JsonElement v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version != Version)
            {
                return $"not a table of version {Version}";
            }
            if (!root.TryGetProperty("best", out JsonElement b)) return "the best runs are missing";
            string? fault = HighScoreTable.TryRead(b, out HighScoreTable table);
            if (fault != null) return fault;
            best = table;
            if (root.TryGetProperty("recent", out JsonElement r))
            {
                if (r.ValueKind != JsonValueKind.Array || r.GetArrayLength() > RecentKept) return "the latest runs are not a short list";
                foreach (JsonElement d in r.EnumerateArray())
                {
                    if (d.ValueKind != JsonValueKind.Number || !d.TryGetDouble(out double distance) || !(distance >= 0) || distance > 1e9) return "a latest run's distance is not a number, 0 or more";
                    recent.Add(distance);
                }
            }
            if (!root.TryGetProperty("daily", out JsonElement days) || days.ValueKind != JsonValueKind.Object) return "the daily tables are missing";
            foreach (JsonProperty day in days.EnumerateObject())
            {
                if (day.Value.ValueKind != JsonValueKind.Object) return $"the daily table of {day.Name} is not an object";
                if (!day.Value.TryGetProperty("played", out JsonElement p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out int played) || played < 0)
                {
                    return $"the daily table of {day.Name} has no count of plays";
                }
                if (!day.Value.TryGetProperty("runs", out JsonElement runs)) return $"the daily table of {day.Name} has no runs";
                fault = HighScoreTable.TryRead(runs, out HighScoreTable t);
                if (fault != null) return $"{day.Name}: {fault}";
                daily[day.Name] = (t, played);
            }
        }
        return null;
    }

    private void Save()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WritePropertyName("best");
            best.Write(w);
            w.WriteStartArray("recent");
            foreach (double d in recent) w.WriteNumberValue(Math.Round(d, HighScoreTable.DistanceDecimals));
            w.WriteEndArray();
            w.WriteStartObject("daily");
            foreach (var (date, (table, played)) in daily)
            {
                w.WriteStartObject(date);
                w.WriteNumber("played", played);
                w.WritePropertyName("runs");
                table.Write(w);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        try
        {
            World.Files.Write(FileName, stream.ToArray());
            cantKeepReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CantKeep(ex.Message);
        }
    }

    private bool cantKeepReported;

    /// <summary>A folder that can't be written is said once, not at every run; the game plays on and tries again at the next run.</summary>
    private void CantKeep(string why)
    {
        if (cantKeepReported) return;
        cantKeepReported = true;
        Log.Warning($"The high-score table can't be written ({LogText.Cut(why)}): the game plays on, and tries again after each run");
    }
}
