/*
 * Plays the game step by step, times the frames drawn from each step, then prints the figures and
 * can write them as JSON. `Run` reads the arguments, creates the game session, opens the window
 * and calls `Measure`, which needs that window open because its renderers draw into it. `Measure`
 * gathers times in one `Side` per kind of frame and works out percentiles and ratios only after
 * the loop. Errors the game logs are counted in `Run` by the log sink and read by `Measure` at the
 * end, where they decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using Trekline.App;
using Trekline.App.Desktop;
using Trekline.Engine;

namespace Trekline.Bench;

/// <summary>
/// `render`: our renderer against a bare Raylib program drawing the same primitives, in one
/// 1280x720 window and one run. The game plays itself (--autoplay) with a fixed seed and steps by
/// the fixed frame time; after each logic step the collected draw list is drawn twice, once by
/// each renderer, the one going first taking turns from step to step. Each drawn frame is timed
/// from BeginDrawing to EndDrawing; a renderer's whole frame is that plus the step's logic and
/// the collection of the draw list, which both share. A third frame that only clears the screen
/// takes its turn too: the floor every frame pays in this window (clearing and presenting).
/// Steps in the warm-up are left out.
/// </summary>
internal static class RenderComparison
{
    public const int Width = DesktopHost.WindowWidth;
    public const int Height = DesktopHost.WindowHeight;

    /// <summary>What the target asks of our whole frame: within this factor of the bare one's, and at least this rate.</summary>
    public const double TargetRatio = 1.2;
    /// <summary>
    /// Held against frame count over total time, so 120 asks for a mean whole frame of at most 1000
    /// / 120 = 8.33 ms.
    /// </summary>
    public const double TargetFramesPerSecond = 120;

    /// <summary>
    /// The initial values are the defaults for options not given; a null path means that output is
    /// not written.
    /// </summary>
    private sealed class Settings
    {
        public double Seconds = 60;
        /// <summary>
        /// Part of `Seconds`, not added to it.
        /// </summary>
        public double WarmupSeconds = 5;
        public int Seed = 1;
        public string? ReportFile;
        public string? ScreenshotPrefix;
    }

    /// <summary>Figures of one renderer over the measured steps.</summary>
    private sealed class Side
    {
        /// <summary>
        /// Drawing plus the step's shared logic and collection. The shared part pulls the ratio
        /// towards 1: with 3 ms shared, drawing times of 3 and 2 ms give 6 / 5 = 1.2 here, but 1.5
        /// in `Drawn`.
        /// </summary>
        public readonly FrameTimes Whole = new();
        public readonly FrameTimes Drawn = new();
    }

    /// <summary>
    /// Returns 2 for bad arguments and 1 when the window doesn't open; otherwise the result comes
    /// from `Measure`.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!TryParse(args, out Settings settings, out string? error))
        {
            Console.Error.WriteLine($"render: {error}");
            Console.Error.WriteLine("usage: render [--seconds S] [--warmup S] [--seed N] [--report FILE] [--screenshots PREFIX]");
            return 2;
        }

        // The process id keeps runs going on at the same time from sharing a preferences file.
        string prefs = Path.Combine(Path.GetTempPath(), $"trekline-render-bench-{Environment.ProcessId}.json");
        var options = new Options { Autoplay = true, Seed = settings.Seed, Seconds = settings.Seconds, PrefsFile = prefs };
        int errors = 0;
        string? firstError = null;
        // The sink drops everything below an error, so log output doesn't mix with the figures,
        // and keeps the first error's text because later ones often follow from it.
        GameSession session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (level, text) =>
        {
            if (level != LogLevel.Error) return;
            errors++;
            firstError ??= text;
        });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Trekline render comparison");
        // `InitWindow` returns nothing, so a failure has to be asked for here.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render: the window couldn't be opened (run under xvfb-run)");
            return 1;
        }
        try
        {
            // Passed as a function so that the counters are read when `Measure` calls it after the
            // loop; plain values would be those from before the first step.
            return Measure(session, settings, errors: () => (errors, firstError));
        }
        finally
        {
            // By now `Measure` has disposed its `WorldRenderer`, which has to happen while the
            // window's graphics context still exists.
            Raylib.CloseWindow();
            try { File.Delete(prefs); } catch (IOException) { }
        }
    }

    private static int Measure(GameSession session, Settings settings, Func<(int Count, string? First)> errors)
    {
        World world = session.World;
        float dt = session.Options.FixedFrameTime;
        int steps = (int)Math.Round(settings.Seconds / dt);
        // The cap leaves at least half the steps to measure. At a frame time of 1/60 s, 60 s is
        // 3600 steps with 300 of warm-up; a run of 4 s is 240 steps, so the 300 is cut to 120.
        int warmup = Math.Min(steps / 2, (int)Math.Round(settings.WarmupSeconds / dt));
        var list = new DrawList();
        var ui = new UiRenderer();
        var bare = new BareRaylibRenderer();
        using var ours = new WorldRenderer();
        // The order is fixed: `which` in the loop indexes this array and also picks what is drawn.
        var sides = new[] { new Side(), new Side(), new Side() }; // ours, bare, clear only
        var logic = new FrameTimes();
        var collect = new FrameTimes();
        // From here down the series hold counts per step, not milliseconds; only their means are
        // used.
        var meshes = new FrameTimes();
        var drawCalls = new FrameTimes();
        var triangles = new FrameTimes();
        var shapes = new FrameTimes();
        var bareDrawCalls = new FrameTimes();
        var bareTriangles = new FrameTimes();
        var bareShapes = new FrameTimes();

        for (int step = 0; step < steps; step++)
        {
            // Set before the game's step so that logic, collection and drawing all see one size,
            // never below 1.
            world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            long start = Stopwatch.GetTimestamp();
            session.Frame(dt);
            long stepped = Stopwatch.GetTimestamp();
            list.Collect(world);
            long collected = Stopwatch.GetTimestamp();
            // Warm-up steps still run and draw in full; only the recording is skipped. With a
            // warm-up of 300, steps 0 to 299 are left out and 300 is the first recorded.
            bool measured = step >= warmup;
            bool last = step == steps - 1;
            for (int turn = 0; turn < sides.Length; turn++)
            {
                // Rotates the order: step 0 draws 0, 1, 2, step 1 draws 1, 2, 0, step 2 draws 2,
                // 0, 1. Over three steps each side has each place once, so no side keeps the
                // advantage or cost of a place.
                int which = (step + turn) % sides.Length;
                long begin = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                if (which == 0)
                {
                    ours.Draw(world, list, world.Screen.Width, world.Screen.Height);
                    // `WorldRenderer` needs this second call for the UI, while `bare.Draw` draws
                    // its own, so both timings include it.
                    ui.Draw(list, world.Screen);
                }
                else if (which == 1)
                {
                    bare.Draw(world, list, world.Screen);
                }
                else
                {
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                }
                // Must come before `EndDrawing` swaps the buffers. A prefix of `shot` gives
                // `shot-ours.png` and `shot-bare.png`; the frame that only clears isn't saved.
                if (last && which < 2 && settings.ScreenshotPrefix != null) SaveScreen($"{settings.ScreenshotPrefix}-{(which == 0 ? "ours" : "bare")}.png");
                // Raylib sends what is still in its batch, such as the last UI shapes, and
                // presents the frame here, so the end time is taken after it.
                Raylib.EndDrawing();
                long end = Stopwatch.GetTimestamp();
                if (!measured) continue;
                sides[which].Drawn.Add(Ms(end - begin));
                // `stepped` cancels out, leaving logic plus collection plus this side's own
                // drawing. Time spent drawing the other sides in the same step stays out.
                sides[which].Whole.Add(Ms(stepped - start + collected - stepped + end - begin));
            }
            if (!measured) continue;
            logic.Add(Ms(stepped - start));
            collect.Add(Ms(collected - stepped));
            meshes.Add(list.Meshes.Count);
            drawCalls.Add(ours.DrawCalls);
            triangles.Add(ours.Triangles);
            shapes.Add(ours.DrawnShapes);
            // The bare renderer resets its counters at the start of each `Draw`, so these belong
            // to this step alone.
            bareDrawCalls.Add(bare.DrawCalls);
            bareTriangles.Add(bare.Triangles);
            bareShapes.Add(bare.DrawnShapes);
        }

        Side o = sides[0], b = sides[1], floor = sides[2];
        double ratioP50 = o.Whole.Percentile(50) / b.Whole.Percentile(50);
        double ratioMean = o.Whole.Mean / b.Whole.Mean;
        // All three conditions must hold: a median ratio of 1.15 with a mean ratio of 1.25 misses,
        // since a few slow frames can raise the mean and hardly move the median.
        bool met = ratioP50 <= TargetRatio && ratioMean <= TargetRatio && o.Whole.FramesPerSecond >= TargetFramesPerSecond;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "render {0}x{1}, {2} steps measured (seed {3}): ours p50 {4:F2} ms, p99 {5:F2} ms, {6:F0} fps; bare raylib p50 {7:F2} ms, p99 {8:F2} ms, {9:F0} fps; ours/bare p50 {10:F2}, mean {11:F2} (target <= {12} and >= {13} fps: {14})",
            Width, Height, logic.Count, settings.Seed,
            o.Whole.Percentile(50), o.Whole.Percentile(99), o.Whole.FramesPerSecond,
            b.Whole.Percentile(50), b.Whole.Percentile(99), b.Whole.FramesPerSecond,
            ratioP50, ratioMean, TargetRatio, TargetFramesPerSecond, met ? "met" : "NOT met"));
        // Arguments go by index, not by place in the sentence: `{9}` stands early in the text but
        // takes the last argument.
        Console.WriteLine(string.Format(inv,
            "render: drawing alone (BeginDrawing..EndDrawing) ours p50 {0:F2} ms, bare p50 {1:F2} ms, ratio {2:F2}, a frame that only clears p50 {9:F2} ms; shared logic p50 {3:F2} ms, draw-list collection p50 {4:F3} ms; {5:F0} meshes, ours drew {6:F0} shapes in {7:F1} draw calls, {8:F0} triangles (means)",
            o.Drawn.Percentile(50), b.Drawn.Percentile(50), o.Drawn.Percentile(50) / b.Drawn.Percentile(50),
            logic.Percentile(50), collect.Percentile(50), meshes.Mean, shapes.Mean, drawCalls.Mean, triangles.Mean, floor.Drawn.Percentile(50)));
        Console.WriteLine(string.Format(inv,
            "render: bare drew {0:F0} shapes in {1:F1} draw calls, {2:F0} triangles (means; the 3D part of each)",
            bareShapes.Mean, bareDrawCalls.Mean, bareTriangles.Mean));
        (int errorCount, string? firstError) = errors();
        if (errorCount > 0) Console.Error.WriteLine($"render: the game logged {errorCount} errors, the first: {firstError}");

        if (settings.ReportFile != null)
        {
            using FileStream stream = File.Create(settings.ReportFile);
            // Disposed in reverse order at the end of the block: the writer flushes its JSON
            // first, then the stream closes.
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteNumber("seed", settings.Seed);
            w.WriteNumber("steps", steps);
            w.WriteNumber("warmupSteps", warmup);
            w.WriteNumber("measuredSteps", logic.Count);
            WriteSide(w, "ours", o);
            WriteSide(w, "bare", b);
            w.WriteStartObject("clearOnly");
            WriteTimes(w, "drawMs", floor.Drawn);
            w.WriteEndObject();
            w.WriteStartObject("ratio");
            w.WriteNumber("p50", ratioP50);
            w.WriteNumber("mean", ratioMean);
            w.WriteNumber("drawP50", o.Drawn.Percentile(50) / b.Drawn.Percentile(50));
            w.WriteNumber("drawMean", o.Drawn.Mean / b.Drawn.Mean);
            w.WriteEndObject();
            w.WriteBoolean("targetMet", met);
            w.WriteStartObject("shared");
            WriteTimes(w, "logicMs", logic);
            WriteTimes(w, "collectMs", collect);
            w.WriteEndObject();
            w.WriteStartObject("oursPerFrame");
            w.WriteNumber("meshes", meshes.Mean);
            w.WriteNumber("drawnShapes", shapes.Mean);
            w.WriteNumber("drawCalls", drawCalls.Mean);
            w.WriteNumber("triangles", triangles.Mean);
            w.WriteEndObject();
            w.WriteStartObject("barePerFrame");
            w.WriteNumber("drawnShapes", bareShapes.Mean);
            w.WriteNumber("drawCalls", bareDrawCalls.Mean);
            w.WriteNumber("triangles", bareTriangles.Mean);
            w.WriteEndObject();
            w.WriteNumber("gameErrors", errorCount);
            w.WriteEndObject();
        }
        // Only logged errors fail the run; a missed target is reported but leaves the exit code at
        // 0.
        return errorCount == 0 ? 0 : 1;
    }

    private static void WriteSide(Utf8JsonWriter w, string name, Side side)
    {
        w.WriteStartObject(name);
        WriteTimes(w, "wholeFrameMs", side.Whole);
        WriteTimes(w, "drawMs", side.Drawn);
        w.WriteNumber("framesPerSecond", side.Whole.FramesPerSecond);
        w.WriteEndObject();
    }

    /// <summary>
    /// The writer must be inside an open object, as this adds a named one to it.
    /// </summary>
    private static void WriteTimes(Utf8JsonWriter w, string name, FrameTimes times)
    {
        w.WriteStartObject(name);
        w.WriteNumber("p50", times.Percentile(50));
        w.WriteNumber("p99", times.Percentile(99));
        w.WriteNumber("mean", times.Mean);
        w.WriteEndObject();
    }

    /// <summary>
    /// Stopwatch ticks depend on the machine's `Frequency`: at 10,000,000 a second, 25,000 ticks
    /// are 2.5 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static void SaveScreen(string path)
    {
        // The pixels are in native memory that the garbage collector doesn't free, hence the
        // `UnloadImage`.
        Image image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// On false, `error` holds the message and `settings` may be partly filled. A repeated option
    /// overwrites the earlier one.
    /// </summary>
    private static bool TryParse(string[] args, out Settings settings, out string? error)
    {
        settings = new Settings();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Null when the option is the last argument. Each case that uses the value steps `i`
            // past it, or it would be read as an option next.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "--seconds" when TryPositive(value, out double seconds): settings.Seconds = seconds; i++; break;
                // Zero is allowed here, unlike for `--seconds`, and records from the first step.
                case "--warmup" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double warm) && warm >= 0: settings.WarmupSeconds = warm; i++; break;
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed): settings.Seed = seed; i++; break;
                case "--report" when value != null: settings.ReportFile = value; i++; break;
                case "--screenshots" when value != null: settings.ScreenshotPrefix = value; i++; break;
                // Reached only when the guard of the option's own case failed, so `--seconds 0`
                // gives "bad value '0' for --seconds".
                case "--seconds" or "--warmup" or "--seed" or "--report" or "--screenshots":
                    error = value == null ? $"{arg} needs a value" : $"bad value '{value}' for {arg}";
                    return false;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Null text fails to parse and gives false; NaN parses but fails the comparison.
    /// </summary>
    private static bool TryPositive(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0;
}
