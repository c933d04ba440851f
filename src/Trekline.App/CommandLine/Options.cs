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

    /// <summary>Metres to drive the track headless without a player (--drive-track).</summary>
    public double? DriveTrack { get; set; }

    /// <summary>Template file to write a start layout to, made from a generated start (--author-layout).</summary>
    public string? AuthorLayout { get; set; }
    public bool Help { get; set; }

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
