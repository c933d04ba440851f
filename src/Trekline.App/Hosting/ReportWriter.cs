/*
 * Builds the session report in memory and only then passes the finished bytes to SafeFile, so an
 * exception while the JSON is being built leaves the target file untouched. The public Write owns
 * the buffer, and the private overload fills it member by member in a fixed order. Runs, totals
 * and settings come from one GameReportData taken at the start, while scenes, log counts and frame
 * timings are read from the session and its world. Launcher.Finish gets here after settling the
 * session, and passes a replay's verdict in through the callback.
 */
using System.Text.Json;
using Trekline.Engine;

namespace Trekline.App;

/// <summary>Writes the JSON report of a session: frames, time, scenes, log counts, runs, totals and costs.</summary>
public static class ReportWriter
{
    /// <summary>Writes the report in one safe step (see <see cref="SafeFile"/>); throws IOException, UnauthorizedAccessException or UnusableFileException when it can't.</summary>
    /// <param name="extra">Writes further members into the report's object, after the standard ones.</param>
    public static void Write(string path, GameSession session, Action<Utf8JsonWriter>? extra = null)
    {
        using var stream = new MemoryStream();
        // The inner using ends before the stream is read: disposing the JSON writer flushes what
        // it still buffers, and without that the report would be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true })) Write(w, session, extra);
        // GetBuffer returns the whole backing array, which can be longer than the text, so the
        // slice to Length drops the unused tail.
        SafeFile.WriteAllBytes(path, stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    private static void Write(Utf8JsonWriter w, GameSession session, Action<Utf8JsonWriter>? extra)
    {
        World world = session.World;
        GameReportData game = GameReportData.From(world, session.Preferences, session.PoolInstancesAtWarmup);

        w.WriteStartObject();
        w.WriteNumber("frames", session.Frames);
        w.WriteNumber("gameSeconds", Math.Round(world.Time.EndTimeAsDouble, 6));
        w.WriteNumber("seed", session.Seed);

        w.WriteStartArray("scenes");
        foreach (SceneLoadRecord scene in world.SceneHistory)
        {
            w.WriteStartObject();
            w.WriteString("name", scene.Name);
            w.WriteNumber("loadedAtSeconds", Math.Round(scene.LoadedAtSeconds, 6));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject("log");
        w.WriteNumber("info", session.Log.InfoCount);
        w.WriteNumber("warning", session.Log.WarningCount);
        w.WriteNumber("error", session.Log.ErrorCount);
        w.WriteEndObject();
        w.WriteStartArray("errors");
        foreach (string e in session.Log.FirstErrors) w.WriteStringValue(e);
        w.WriteEndArray();

        w.WriteStartArray("runs");
        foreach (RunRecord run in game.Runs)
        {
            w.WriteStartObject();
            w.WriteNumber("distance", Math.Round(run.Distance, 3));
            w.WriteNumber("score", run.Score);
            w.WriteNumber("coins", run.Coins);
            w.WriteNumber("secondaryCoins", run.SecondaryCoins);
            w.WriteNumber("collisions", run.Collisions);
            // The key is written even without a value, so each run has the same members.
            if (run.GameOverType == null) w.WriteNull("gameOverType");
            else w.WriteString("gameOverType", run.GameOverType);
            w.WriteBoolean("revived", run.Revived);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject("totals");
        w.WriteNumber("coins", game.TotalCoins);
        w.WriteNumber("secondaryCoins", game.TotalSecondaryCoins);
        w.WriteNumber("highScore", game.HighScore);
        w.WriteNumber("playCount", game.PlayCount);
        w.WriteEndObject();

        w.WriteStartObject("settings");
        foreach (KeyValuePair<string, int> setting in game.Settings) w.WriteNumber(setting.Key, setting.Value);
        w.WriteEndObject();

        // A track drive's own counts take the place of the game's. The fallback looks at null
        // only, so a drive that took 0 turns reports 0 and not the game's figure.
        TrackDriveResult? drive = session.TrackDrive;
        w.WriteNumber("turnsTaken", drive?.TurnsTaken ?? game.TurnsTaken);
        w.WriteStartObject("pool");
        w.WriteNumber("instancesCreated", drive?.InstancesCreated ?? game.InstancesCreated);
        // A drive counts from its own warm-up mark, the smaller of 5000 m and half the distance
        // asked for: a 2000 m drive counts from 1000 m.
        w.WriteNumber("instancesCreatedAfterWarmup", drive?.InstancesCreatedAfterWarmup ?? game.InstancesCreatedAfterWarmup);
        w.WriteEndObject();
        if (drive != null)
        {
            w.WriteStartObject("track");
            w.WriteNumber("distance", Math.Round(drive.Distance, 1));
            w.WriteNumber("turnsRefused", drive.TurnsRefused);
            w.WriteNumber("framesShortOfHorizon", drive.FramesShortOfHorizon);
            w.WriteNumber("longestLingerFrames", drive.LongestLingerFrames);
            w.WriteNumber("mostActiveObjects", drive.MostActiveObjects);
            w.WriteEndObject();
        }

        FrameStats stats = session.Stats;
        w.WriteNumber("allocatedBytesPerFrame", stats.MedianAllocatedBytes());
        w.WriteStartObject("frameMs");
        w.WriteNumber("p50", Math.Round(stats.LogicPercentile(50), 4));
        w.WriteNumber("p99", Math.Round(stats.LogicPercentile(99), 4));
        // These three members are left out when there are no whole-frame timings, so a reader of
        // the report has to treat them as optional.
        if (stats.HasWholeFrames)
        {
            w.WriteNumber("wholeP50", Math.Round(stats.WholePercentile(50), 4));
            w.WriteNumber("wholeP99", Math.Round(stats.WholePercentile(99), 4));
            w.WriteNumber("framesPerSecond", Math.Round(stats.WholeFramesPerSecond(), 1));
        }
        w.WriteEndObject();
        // The root object is still open here: the callback must write named members and close
        // every object or array it opens, or the closing call below would not end the root.
        extra?.Invoke(w);
        w.WriteEndObject();
    }
}
