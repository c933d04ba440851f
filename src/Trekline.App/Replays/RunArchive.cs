using System.Globalization;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.App;

/// <summary>
/// Keeps every finished run of a live session: its recording goes into the replay folder when
/// the run ends (written safely), the run is entered in the high-score table (a daily run in its
/// day's table), and the folder is trimmed to the last <see cref="KeepLast"/> recordings and every
/// one a table still names.
/// </summary>
public sealed class RunArchive
{
    public const int KeepLast = 20;
    public const string Extension = ".trekreplay";

    private readonly GameSession session;
    private readonly string sessionName;

    public RunArchive(GameSession session, string folder)
    {
        this.session = session;
        Folder = folder;
        sessionName = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + $"-{session.Seed}";
        session.RunEnded += Archive;
    }

    public string Folder { get; }

    private bool cantWriteReported;
    private bool cantTrimReported;

    /// <summary>$XDG_DATA_HOME/trekline/replays, else ~/.local/share/trekline/replays.</summary>
    public static string DefaultFolder()
    {
        string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "trekline", "replays");
    }

    /// <summary>The recording file of a run of this session.</summary>
    public string NameOf(int run) => $"{sessionName}-{run + 1:D3}{Extension}";

    private void Archive(int run)
    {
        List<RecordedResult> runs = session.RunResults();
        if (run >= runs.Count) return;
        RecordedResult result = runs[run];
        string name = NameOf(run);
        try
        {
            Recording recording = session.ToRecording(session.RunStartStep, runs.GetRange(0, run + 1));
            SafeFile.Write(Path.Combine(Folder, name), recording.WriteTo);
            cantWriteReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UnusableFileException)
        {
            if (!cantWriteReported) session.Log.Warning($"The recordings of runs can't be kept in {Folder} ({LogText.Cut(ex.Message)}): the game plays on, and tries again after each run");
            cantWriteReported = true;
            name = "";
        }
        HighScoreManager? tables = session.World.FindComponent<HighScoreManager>(includeInactive: true);
        if (tables != null)
        {
            // Only the first run of a daily session plays the day's track from its start.
            string? daily = session.Daily != null && run == 0 ? session.Daily : null;
            if (session.Daily == null || daily != null)
            {
                var entry = new HighScoreEntry(result.Score, result.Distance, result.Coins, session.World.Preferences.GetInt(DataManager.SelectedCharacterKey),
                    DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), session.Seed, name);
                tables.Submit(entry, daily);
            }
        }
        if (name.Length > 0) Trim(tables); // nothing new to make room for when the recording wasn't kept
    }

    /// <summary>Removes the recordings that are neither among the last ones nor named by a table.</summary>
    private void Trim(HighScoreManager? tables)
    {
        try
        {
            var keep = new HashSet<string>(tables?.Recordings() ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
            var files = Directory.GetFiles(Folder, "*" + Extension).Select(Path.GetFileName).OfType<string>()
                .OrderByDescending(f => f, StringComparer.Ordinal).ToList();
            foreach (string file in files.Skip(KeepLast))
            {
                if (!keep.Contains(file)) File.Delete(Path.Combine(Folder, file));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!cantTrimReported) session.Log.Warning($"Old recordings couldn't be cleared from {Folder}: {LogText.Cut(ex.Message)}");
            cantTrimReported = true;
        }
    }
}
