/*
 * Takes the program from its arguments to an exit status. Run parses the options, opens the log
 * sinks and then tries the modes in a fixed order: bench, window, layout folder, single layout,
 * track drive, and plain headless play. The window host receives Finish as a delegate, while the
 * track drive and headless play call it directly, so these share one ending. Finish settles the
 * session before it reads any results, then writes the files and judges a replay. Exceptions that
 * Run recognises become a line on standard error and a status.
 */
using Trekline.Engine;

namespace Trekline.App;

/// <summary>Parses the options, picks the host, and turns failures into exit statuses.</summary>
public static class Launcher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>
    /// Covers more than bad arguments: Run also returns it for a recording that can't be played, a
    /// FormatException and an UnusableFileException.
    /// </summary>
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
        // Answered before the log sinks are opened, because opening the log rotates the earlier
        // files and asking for help should not push one out.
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
            Recording? replay = null;
            if (options.ReplayFile != null)
            {
                // Loaded before any session exists, so an unplayable recording ends the program
                // early. StoreNothing has to be set by then too, since the session is created from
                // these options.
                replay = Recording.Load(options.ReplayFile);
                options.StoreNothing = true;
            }
            // The window is chosen before the layout and track options are looked at, so those
            // modes are reached only with Headless set.
            if (!options.Headless) return DesktopHost.Run(options, Finish, sink, quietNative: logs != null, replay);
            // An existing directory goes to RunFolder, which gets the options and no session. Any
            // other path falls through to the single-layout call, which works on the session
            // created below.
            if (options.AuthorLayout != null && Directory.Exists(options.AuthorLayout)) return LayoutAuthoring.RunFolder(options, sink);
            // Layout authoring and track drives are tools rather than play, so their session is
            // created with archive off.
            bool tool = options.AuthorLayout != null || options.DriveTrack.HasValue;
            GameSession session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink, replay: replay, archive: !tool);
            if (options.AuthorLayout != null) return LayoutAuthoring.Run(session, options.AuthorLayout);
            if (options.DriveTrack.HasValue)
            {
                TrackDriveResult drive = TrackDriver.Run(session, options.DriveTrack.Value);
                // Must be set before Finish, because the report takes its turn and pool figures
                // from here and adds the track section only when it is present.
                session.TrackDrive = drive;
                Console.WriteLine($"track: {drive.Distance:F0} m in {drive.Frames} frames, {drive.TurnsTaken} turns, short of the horizon after {drive.FramesShortOfHorizon} frames, longest linger {drive.LongestLingerFrames} frames, {drive.InstancesCreatedAfterWarmup} instances created after warm-up, {session.Stats.MedianAllocatedBytes():F0} bytes allocated per frame");
            }
            else
            {
                HeadlessHost.Run(session);
            }
            return Finish(session);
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
        catch (Exception ex) when (ex is FormatException or UnusableFileException)
        {
            // Other exception types are not caught here and pass on to the caller of Run.
            Console.Error.WriteLine("trekline: " + ex.Message);
            return ExitUsage;
        }
    }

    /// <summary>
    /// Ends a session: settles a run left at its revive offer, writes its recording when --record asked for one and its report when one was
    /// asked for (with the replay's verdict when it played a recording). A replay that didn't play
    /// what its recording says ends with status 4; a file that can't be written, with status 1.
    /// </summary>
    public static int Finish(GameSession session)
    {
        // Comes first because the replay check, the recording and the report all read the
        // session's results afterwards.
        session.SettleForExit();
        ReplayCheck? check = session.Replaying == null ? null : ReplayCheck.Of(session);
        bool written = true;
        // A session that is itself a replay is not recorded again, even when a record file was
        // given.
        if (session.Options.RecordFile != null && session.Replaying == null)
        {
            try
            {
                SafeFile.WriteAllBytes(session.Options.RecordFile, session.ToRecording(session.RunStartStep, session.RunResults()).ToBytes());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UnusableFileException)
            {
                Console.Error.WriteLine($"trekline: the recording couldn't be written to {LogText.Cut(session.Options.RecordFile)}: {LogText.Cut(ex.Message)}");
                // Remembered rather than returned, so the report is still attempted after a failed
                // recording.
                written = false;
            }
        }
        // The &= operator evaluates its right side even when written is already false, which a
        // short-circuiting && would not. A failed recording and a good report give false, and so
        // status 1.
        written &= WriteReport(session.Options.ReportFile, session, check == null ? null : check.Write);
        if (check != null)
        {
            // Judged after the report is written, so the report exists for a mismatch too. A
            // mismatch outranks a failed write: with both, the status is 4 and not 1.
            if (!check.Matched)
            {
                Console.Error.WriteLine($"trekline: the replay did not match its recording: expected {check.Expected?.Describe() ?? "no run"}, got {check.Got?.Describe() ?? "no run"}");
                return ExitReplayMismatch;
            }
            Console.WriteLine($"replay: matched ({check.Got?.Describe() ?? "no run"})");
        }
        return written ? ExitOk : ExitFailure;
    }

    public static bool WriteReport(string? path, GameSession session, Action<System.Text.Json.Utf8JsonWriter>? extra = null)
    {
        // No path means no report was asked for, which counts as success and keeps Finish at
        // status 0.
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
