namespace Trekline.App;

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public int? Seed { get; set; }
    public bool Autoplay { get; set; }
    public string? InputFile { get; set; }
    public string? ContentDir { get; set; }
    public string? PrefsFile { get; set; }
    public string? ReportFile { get; set; }
    public string? ScreenshotFile { get; set; }
    public bool Bench { get; set; }

    /// <summary>With --bench: play the measured run in a window, so whole frames are measured too (--window).</summary>
    public bool Window { get; set; }

    /// <summary>With --bench: the number of entities in the engine's stress scene.</summary>
    public int? Entities { get; set; }

    /// <summary>Metres to drive the track headless without a player (--drive-track).</summary>
    public double? DriveTrack { get; set; }

    /// <summary>Template file to write a start layout to, made from a generated start (--author-layout).</summary>
    public string? AuthorLayout { get; set; }
    public bool Help { get; set; }

    /// <summary>In a window with --frames or --seconds: step the game by real frame times, as interactive play does (--real-time).</summary>
    public bool RealTime { get; set; }

    /// <summary>The autoplay bot plays without its deliberate slips (--autoplay perfect).</summary>
    public bool Perfect { get; set; }

    /// <summary>Also write the session's recording to this file when it ends (--record).</summary>
    public string? RecordFile { get; set; }

    /// <summary>Play this recording again instead of live input (--replay).</summary>
    public string? ReplayFile { get; set; }

    /// <summary>How many times faster than real time a replay plays in a window (--speed).</summary>
    public double Speed { get; set; } = 1;

    /// <summary>The UTC date (yyyy-MM-dd) of the daily run to play, or null (--daily).</summary>
    public string? Daily { get; set; }

    /// <summary>Where the recordings of finished runs are kept; null for the default folder.</summary>
    public string? ReplayDir { get; set; }

    /// <summary>Runs of this session are neither recorded to the replay folder nor entered in the tables.</summary>
    public bool StoreNothing { get; set; }

    /// <summary>Every log line on the terminal too, not only warnings and errors (--verbose).</summary>
    public bool Verbose { get; set; }

    /// <summary>The log file (--log); null means trekline.log in the state folder.</summary>
    public string? LogFile { get; set; }

    /// <summary>Seconds of play left out of the cost figures and after which the pools count as warm (the bench sets it).</summary>
    public double? WarmupSeconds { get; set; }

    /// <summary>Frame time of headless runs, in seconds.</summary>
    public float FixedFrameTime { get; set; } = 1f / 60f;

    /// <summary>The content folder shipped beside the program.</summary>
    public static string DefaultContentDir() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The number of frames the limits ask for, or null to run until the window closes.</summary>
    public int? FrameLimit(float frameTime)
    {
        if (Frames.HasValue) return Frames.Value;
        if (Seconds.HasValue) return (int)Math.Round(Seconds.Value / frameTime);
        return null;
    }
}
