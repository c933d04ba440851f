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
        if (options.Bench) return BenchMode.Run(options);

        using LogSinks logs = LogSinks.For(options);
        Action<LogLevel, string> sink = logs.Sink;
        GameSession session;
        try
        {
            if (options.AuthorLayout != null)
            {
                session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink);
                return LayoutAuthoring.Run(session, options.AuthorLayout);
            }
            if (options.DriveTrack.HasValue)
            {
                session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink);
                TrackDriveResult drive = TrackDrive.Run(session, options.DriveTrack.Value);
                session.TrackDrive = drive;
                Console.WriteLine($"track: {drive.Distance:F0} m in {drive.Frames} frames, {drive.TurnsTaken} turns, short of the horizon after {drive.FramesShortOfHorizon} frames, longest linger {drive.LongestLingerFrames} frames, {drive.InstancesCreatedAfterWarmup} instances created after warm-up, {session.Stats.MedianAllocatedBytes():F0} bytes allocated per frame");
            }
            else if (options.Headless)
            {
                session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink);
                HeadlessHost.Run(session);
            }
            else
            {
                return DesktopHost.Run(options, Finish, sink, logs.File?.Path);
            }
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine("trekline: broken content: " + ex.Message);
            return ExitContent;
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine("trekline: " + ex.Message);
            return ExitUsage;
        }
        return Finish(session);
    }

    /// <summary>Writes the report when one was asked for.</summary>
    public static int Finish(GameSession session)
    {
        if (session.Options.ReportFile != null) ReportWriter.Write(session.Options.ReportFile, session);
        return ExitOk;
    }
}
