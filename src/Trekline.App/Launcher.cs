using Trekline.Engine;

namespace Trekline.App;

/// <summary>Parses the options, picks the host, and turns failures into exit statuses.</summary>
public static class Launcher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitContent = 3;

    public static int Run(string[] args)
    {
        if (!OptionsParser.TryParse(args, out Options options, out string error))
        {
            Console.Error.WriteLine("trekline: " + error);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(OptionsParser.Usage);
            return ExitOk;
        }
        using LogSinks? logs = options.Bench ? null : LogSinks.For(options); // the bench keeps to its own figures
        Action<LogLevel, string>? sink = logs?.Sink;
        try
        {
            if (options.Bench) return BenchMode.Run(options);
            if (!options.Headless) return DesktopHost.Run(options, Finish, sink, logs?.File?.Path);
            GameSession session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink);
            if (options.AuthorLayout != null) return LayoutAuthoring.Run(session, options.AuthorLayout);
            if (options.DriveTrack.HasValue)
            {
                TrackDriveResult drive = TrackDrive.Run(session, options.DriveTrack.Value);
                session.TrackDrive = drive;
                Console.WriteLine($"track: {drive.Distance:F0} m in {drive.Frames} frames, {drive.TurnsTaken} turns, short of the horizon after {drive.FramesShortOfHorizon} frames, longest linger {drive.LongestLingerFrames} frames, {drive.InstancesCreatedAfterWarmup} instances created after warm-up, {session.Stats.MedianAllocatedBytes():F0} bytes allocated per frame");
            }
            else
            {
                HeadlessHost.Run(session);
            }
            return Finish(session);
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine("trekline: broken content: " + ex.Message);
            return ExitContent;
        }
        catch (Exception ex) when (ex is FormatException or UnusableFileException)
        {
            Console.Error.WriteLine("trekline: " + ex.Message);
            return ExitUsage;
        }
    }

    /// <summary>Writes the report when one was asked for; one that can't be written is said in one line, exit status 1.</summary>
    public static int Finish(GameSession session) => WriteReport(session.Options.ReportFile, session) ? ExitOk : ExitFailure;

    public static bool WriteReport(string? path, GameSession session, Action<System.Text.Json.Utf8JsonWriter>? extra = null)
    {
        if (path == null) return true;
        try
        {
            ReportWriter.Write(path, session, extra);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UnusableFileException)
        {
            Console.Error.WriteLine($"trekline: the report couldn't be written to {LogText.Cut(path)}: {LogText.Cut(ex.Message)}");
            return false;
        }
    }
}
