using Trekline.Engine;

namespace Trekline.App;

/// <summary>Parses the options, picks the host, and turns failures into exit statuses.</summary>
public static class Launcher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitContent = 3;
    public const int ExitReplayMismatch = 4;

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

        GameSession session;
        Recording? replay = null;
        try
        {
            if (options.ReplayFile != null)
            {
                replay = Recording.Load(options.ReplayFile);
                options.StoreNothing = true;
            }
            if (options.AuthorLayout != null)
            {
                session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false);
                return LayoutAuthoring.Run(session, options.AuthorLayout);
            }
            if (options.DriveTrack.HasValue)
            {
                session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false);
                TrackDriveResult drive = TrackDrive.Run(session, options.DriveTrack.Value);
                session.TrackDrive = drive;
                Console.WriteLine($"track: {drive.Distance:F0} m in {drive.Frames} frames, {drive.TurnsTaken} turns, short of the horizon after {drive.FramesShortOfHorizon} frames, longest linger {drive.LongestLingerFrames} frames, {drive.InstancesCreatedAfterWarmup} instances created after warm-up, {session.Stats.MedianAllocatedBytes():F0} bytes allocated per frame");
            }
            else if (options.Headless)
            {
                session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, replay: replay, archive: true);
                HeadlessHost.Run(session);
            }
            else
            {
                return DesktopHost.Run(options, Finish, replay);
            }
        }
        catch (RecordingException ex)
        {
            Console.Error.WriteLine("trekline: the recording can't be played: " + ex.Message);
            return ExitUsage;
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
        ReplayCheck? check = session.Replaying == null ? null : ReplayCheck.Of(session);
        if (session.Options.RecordFile != null && session.Replaying == null)
        {
            try
            {
                SafeFile.Write(session.Options.RecordFile, session.ToRecording(session.RunStartStep, session.RunResults()).ToBytes());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"trekline: the recording couldn't be written to {session.Options.RecordFile}: {ex.Message}");
                return ExitFailure;
            }
        }
        if (session.Options.ReportFile != null) ReportWriter.Write(session.Options.ReportFile, session, check == null ? null : check.Write);
        if (check == null) return ExitOk;
        if (check.Matched)
        {
            Console.WriteLine($"replay: matched ({check.Got?.Describe() ?? "no run"})");
            return ExitOk;
        }
        Console.Error.WriteLine($"trekline: the replay did not match its recording: expected {check.Expected?.Describe() ?? "no run"}, got {check.Got?.Describe() ?? "no run"}");
        return ExitReplayMismatch;
    }
}
