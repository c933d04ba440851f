/*
 * Runs the program through Launcher.Run with real command lines and judges it by its exit status,
 * its console text and the files it leaves. Each test writes its input into a temporary folder of
 * its own, calls Run, which catches both console streams, and then reads the report, log or
 * preferences back. The cases cover a normal session, scripted keys, bad arguments and content,
 * paths that can't be used, damaged preferences and sessions that can't save. Run replaces the
 * console's writers for the whole process, so these tests must not overlap with others that use
 * the console.
 */
using System.Text.Json;
using Trekline.App;

namespace Trekline.Tests.App;

/// <summary>The real program, headless, in this process (its managers are static, like the game tests').</summary>
[Collection(ConsoleCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder, and Dispose
    /// removes it after a failed case too.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trekline-run-" + Guid.NewGuid().ToString("N"));

    public HeadlessRunTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private string In(string name) => Path.Combine(folder, name);

    /// <summary>Runs the program; its log file goes into the test's folder unless the arguments name one.</summary>
    private (int exit, string stdout, string stderr) Run(params string[] args)
    {
        if (!args.Contains("--log")) args = [.. args, "--log", In("trekline.log")];
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        TextWriter oldOut = Console.Out, oldErr = Console.Error;
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // The parts of a tuple are evaluated from left to right, so both writers are read only
            // after the program has returned.
            return (Launcher.Run(args), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            // In a finally block, since an exception out of the program would otherwise leave
            // later tests writing into these string writers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void Five_seconds_headless_load_the_loading_then_the_main_scene_and_report_it()
    {
        var (exit, _, stderr) = Run("--headless", "--seconds", "5", "--content", RepoPaths.Content, "--prefs", In("p.json"), "--report", In("r.json"));
        Assert.Equal(0, exit);
        Assert.Equal("", stderr);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(In("r.json")));
        JsonElement r = report.RootElement;
        // Headless time goes by steps, not by the wall clock: 5 s at 60 steps a second are exactly
        // 300 frames.
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        Assert.Equal(5.0, r.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Equal(1, r.GetProperty("seed").GetInt32());
        JsonElement scenes = r.GetProperty("scenes");
        Assert.Equal("LoadingScene", scenes[0].GetProperty("name").GetString());
        Assert.Equal(0.0, scenes[0].GetProperty("loadedAtSeconds").GetDouble());
        Assert.Equal("MainScene", scenes[1].GetProperty("name").GetString());
        // The main scene is due at 1.5 s; one step of 1/60 s either way is allowed, so about 1.483
        // to 1.517 s passes.
        Assert.InRange(scenes[1].GetProperty("loadedAtSeconds").GetDouble(), 1.5 - 1 / 60.0, 1.5 + 1 / 60.0);
        Assert.Equal(0, r.GetProperty("log").GetProperty("error").GetInt32());
        // Only the presence of these fields is checked, as their values depend on the play or the
        // machine; the field's name is the failure message.
        foreach (string field in new[] { "runs", "totals", "turnsTaken", "pool", "allocatedBytesPerFrame", "frameMs", "errors" })
        {
            Assert.True(r.TryGetProperty(field, out _), field);
        }
        Assert.Equal(0, r.GetProperty("pool").GetProperty("instancesCreatedAfterWarmup").GetInt32());
    }

    [Fact]
    public void Holding_c_through_the_script_logs_three_screenshots()
    {
        // The key is down for 0.04 s, which at 60 steps a second spans three steps (2.000, 2.017
        // and 2.033 s), and every step with the key held takes a screenshot.
        File.WriteAllText(In("keys.txt"), "2.0 key-down c\n2.04 key-up c\n");
        // Without --verbose the screenshot lines would go to the log file only and stdout would be
        // empty.
        var (exit, stdout, _) = Run("--headless", "--seconds", "3", "--content", RepoPaths.Content, "--prefs", In("p.json"), "--input", In("keys.txt"), "--verbose");
        Assert.Equal(0, exit);
        Assert.Contains("ScreenShot1created", stdout);
        Assert.Contains("ScreenShot3created", stdout);
        Assert.DoesNotContain("ScreenShot4created", stdout);
    }

    [Fact]
    public void Unknown_flags_bad_scripts_and_broken_content_give_their_exit_statuses()
    {
        Assert.Equal(2, Run("--bogus").exit);

        // The first line is a good command, so the message has to count lines rather than just
        // blame the first.
        File.WriteAllText(In("bad.txt"), "1 swipe-up\n2 fly\n");
        var (exit, _, stderr) = Run("--headless", "--frames", "1", "--content", RepoPaths.Content, "--prefs", In("p.json"), "--input", In("bad.txt"));
        Assert.Equal(2, exit);
        Assert.Contains("bad.txt: line 2: unknown command 'fly'", stderr);

        string broken = In("content");
        Directory.CreateDirectory(Path.Combine(broken, "scenes"));
        // The scene is valid JSON with a text where a number belongs, so the fault is found while
        // the component's fields are read, and the message can name entity, component and field.
        File.WriteAllText(Path.Combine(broken, "scenes", "LoadingScene.json"), """{"entities":[{"name":"Cam","components":[{"type":"Camera","fieldOfView":"wide"}]}]}""");
        (exit, _, stderr) = Run("--headless", "--frames", "1", "--content", broken, "--prefs", In("p.json"));
        Assert.Equal(3, exit);
        Assert.Contains("LoadingScene.json: entity 'Cam', component 'Camera', field 'fieldOfView': expected a number", stderr);

        // An existing folder with no scenes in it, as opposed to a scene that can't be read.
        Directory.CreateDirectory(In("empty"));
        (exit, _, stderr) = Run("--headless", "--frames", "1", "--content", In("empty"), "--prefs", In("p.json"));
        Assert.Equal(3, exit);
        Assert.Contains("the scene \"LoadingScene\" is missing", stderr);

        // A button the program presses by name (the pause key presses "PauseButton") is checked at load.
        string renamed = In("renamed");
        // Starts from a full copy of the shipped content, so that the renamed button is the only
        // thing wrong with it.
        CopyFolder(RepoPaths.Content, renamed);
        string main = Path.Combine(renamed, "scenes", "MainScene.json");
        // The search text must match the scene's JSON to the space after the colon; if the scene
        // were formatted otherwise, nothing would be renamed and the run would end with 0 instead
        // of 3.
        File.WriteAllText(main, File.ReadAllText(main).Replace("\"name\": \"PauseButton\"", "\"name\": \"Pause\""));
        (exit, _, stderr) = Run("--headless", "--frames", "1", "--content", renamed, "--prefs", In("p.json"));
        Assert.Equal(3, exit);
        Assert.Contains("MainScene.json: no entity is named \"PauseButton\"", stderr.Replace('\\', '/'));
    }

    /// <summary>
    /// Makes the subfolders first, because File.Copy doesn't create the folder it copies into. The
    /// target itself is created as well, for a source that has no subfolders.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void A_corrupt_preferences_file_is_kept_aside_and_reported()
    {
        // Not valid JSON, so the program can't take any value from it; it must set the file aside
        // under a new name and play with defaults, with one warning.
        File.WriteAllText(In("p.json"), "{ broken");
        var (exit, stdout, _) = Run("--headless", "--frames", "2", "--content", RepoPaths.Content, "--prefs", In("p.json"), "--report", In("r.json"));
        Assert.Equal(0, exit);
        Assert.Contains("warning: Preferences file", stdout);
        Assert.Single(Directory.GetFiles(folder, "p.json.unreadable-*"));
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(In("r.json")));
        Assert.Equal(1, report.RootElement.GetProperty("log").GetProperty("warning").GetInt32());
    }

    [Fact]
    public void The_terminal_shows_warnings_only_while_the_log_file_holds_every_line_and_earlier_files_move_down()
    {
        File.WriteAllText(In("keys.txt"), "2.0 key-down c\n2.04 key-up c\n");
        // Kept in a variable because the same command is run again and again below, each time
        // finding the previous run's game.log in its place.
        string[] args = ["--headless", "--seconds", "3", "--content", RepoPaths.Content, "--prefs", In("p.json"), "--input", In("keys.txt"), "--log", In("game.log")];
        var (exit, stdout, stderr) = Run(args);
        Assert.Equal(0, exit);
        Assert.Equal("", stdout);
        Assert.Equal("", stderr);
        string first = File.ReadAllText(In("game.log"));
        Assert.Contains("INFO  ScreenShot1created", first);

        Assert.Equal(0, Run(args).exit);
        // The second run must move the first log to .1 with its text unchanged, not append to it
        // or write over it.
        Assert.Equal(first, File.ReadAllText(In("game.log.1")));
        Assert.Contains("ScreenShot1created", File.ReadAllText(In("game.log")));
        // Two runs are done already, so this makes KeptFiles + 3 in all. Without a limit the
        // numbers would go up to KeptFiles + 2; with it the highest is KeptFiles.
        for (int i = 0; i < LogFile.KeptFiles + 1; i++) Run(args);
        Assert.True(File.Exists(In($"game.log.{LogFile.KeptFiles}")));
        Assert.False(File.Exists(In($"game.log.{LogFile.KeptFiles + 1}")));
    }

    /// <summary>
    /// The second value is either a word that the test below turns into a path in its folder, or a
    /// device path used as it stands. The status depends on what the option is for: unusable input
    /// stops the program with 2, a report that can't be written gives 1, and a log that can't be
    /// written doesn't fail the session.
    /// </summary>
    public static TheoryData<string, string, int, string> BadPaths => new()
    {
        // option, what it names, exit status, message
        { "--prefs", "directory", 2, "is a directory, not a file" },
        { "--prefs", "fifo", 2, "is not a regular file" },
        { "--prefs", "/dev/null", 2, "is not a regular file" },
        { "--report", "directory", 1, "the report couldn't be written to" },
        { "--report", "fifo", 1, "the report couldn't be written to" },
        { "--log", "fifo", 0, "is not a regular file" }, // the game plays on with its log on the terminal
        { "--log", "directory", 0, "it is a directory" },
        { "--report", "under a file", 1, "the report couldn't be written to" },
        { "--report", "read-only file", 1, "is read-only" },
        { "--input", "directory", 2, "it is a directory" },
        { "--input", "/dev/zero", 2, "longer than 1000 characters" },
        { "--replay", "/dev/zero", 2, "not a regular file" },
        { "--replay", "directory", 2, "a folder, not a recording" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_cant_be_used_gets_a_one_line_message_and_is_left_as_it_is(string option, string kind, int status, string message)
    {
        // The last arm uses the kind itself as the path, which is what the /dev rows need.
        string path = kind switch
        {
            "directory" => In("dir"),
            "fifo" => In("fifo"),
            "under a file" => Path.Combine(In("plain"), "r.json"),
            _ => kind,
        };
        if (kind == "directory") Directory.CreateDirectory(path);
        // Waits for mkfifo to end, so that the pipe exists before the program starts. Nothing is
        // at the pipe's other end, so a program that simply opened it could hang; it has to look
        // at the kind of file first.
        if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        if (kind == "under a file") File.WriteAllText(In("plain"), "x");
        // This kind came through the switch as its own name; here it gets a real path and a file
        // that its owner may only read.
        if (kind == "read-only file" && !OperatingSystem.IsWindows())
        {
            path = In("kept.json");
            File.WriteAllText(path, "kept");
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
        }
        var args = new List<string> { "--headless", "--content", RepoPaths.Content };
        if (option != "--replay") args.AddRange(new[] { "--frames", "2" }); // a replay runs its own steps
        // The preferences go to the test's folder, unless --prefs is the option under test and
        // gets its path below.
        if (option != "--prefs") args.AddRange(new[] { "--prefs", In("p.json") });
        args.AddRange(new[] { option, path });

        var (exit, _, stderr) = Run(args.ToArray());

        Assert.Equal(status, exit);
        Assert.Contains(message, stderr);
        // Exactly one line: a stack trace or a second message would split into more.
        Assert.Single(stderr.Trim().Split('\n'));
        if (kind == "directory") Assert.True(Directory.Exists(path));
        // Still a special file, so the program hasn't replaced the pipe with a regular file of the
        // same name.
        if (kind == "fifo") Assert.Equal(Trekline.Engine.FileKind.Special, Trekline.Engine.SafeFile.KindOf(path));
        Assert.False(File.Exists(path + ".1") || Directory.Exists(path + ".1")); // nothing was moved aside
        if (kind == "read-only file") Assert.Equal("kept", File.ReadAllText(path));
    }

    [Fact]
    public void Stored_values_of_the_wrong_type_or_range_are_dropped_by_name_and_the_game_plays()
    {
        // Four values are bad in different ways: a text for a number, two numbers above their
        // range and a negative count. HighScore is good and must survive among them.
        File.WriteAllText(In("p.json"), """{"Coins": "500", "HighScore": 4321, "SelectedCharacter": 99, "PowerUp1": 99, "PlayCount": -3}""");
        var (exit, stdout, _) = Run("--headless", "--seconds", "40", "--autoplay", "--content", RepoPaths.Content, "--prefs", In("p.json"), "--report", In("r.json"));
        Assert.Equal(0, exit);
        foreach (string key in new[] { "Coins", "PlayCount", "SelectedCharacter", "PowerUp1" }) Assert.Contains($"\"{key}\"", stdout);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(In("r.json")));
        JsonElement r = report.RootElement;
        Assert.Equal(0, r.GetProperty("log").GetProperty("error").GetInt32());
        Assert.True(r.GetProperty("runs")[0].GetProperty("distance").GetDouble() > 0);
        // At least, not equal: the bot may beat the stored score within the 40 s.
        Assert.True(r.GetProperty("totals").GetProperty("highScore").GetInt32() >= 4321);
        // The file as it was is kept under another name, so the dropped values aren't lost to the
        // player.
        Assert.Single(Directory.GetFiles(folder, "p.json.bad-values-*"));
    }

    [Fact]
    public void A_session_that_ends_at_a_revive_offer_stores_the_run_as_declined()
    {
        // Enough secondary coins for a revive: the run that hits the first wall waits at the offer when the session ends.
        File.WriteAllText(In("p.json"), """{"SecondaryCoins": 5000}""");
        // The main scene loads at about 1.5 s, so by 3 s the button is there to be clicked.
        File.WriteAllText(In("play.txt"), "3 click PlayButton\n");
        var (exit, _, _) = Run("--headless", "--seconds", "40", "--content", RepoPaths.Content, "--input", In("play.txt"), "--prefs", In("p.json"), "--report", In("r.json"), "--replays", In("replays"));

        Assert.Equal(0, exit);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(In("r.json")));
        JsonElement run = Assert.Single(report.RootElement.GetProperty("runs").EnumerateArray());
        // A run that is still going has null here, so a value shows that the end of the session
        // closed the run waiting at the offer.
        Assert.NotEqual(JsonValueKind.Null, run.GetProperty("gameOverType").ValueKind);
        using JsonDocument stored = JsonDocument.Parse(File.ReadAllText(In("p.json")));
        Assert.Equal(1, stored.RootElement.GetProperty("PlayCount").GetInt32());
        // The coins of the run must have reached the preferences. A run without coins may leave no
        // Coins entry, which counts as 0.
        Assert.Equal(run.GetProperty("coins").GetInt32(), stored.RootElement.TryGetProperty("Coins", out JsonElement c) ? c.GetInt32() : 0);
    }

    [Theory]
    [InlineData("--prefs", "without saving")]
    [InlineData("--replays", "recordings of runs can't be kept")]
    public void A_place_where_nothing_can_be_saved_gives_one_warning_over_many_runs(string option, string warning)
    {
        File.WriteAllText(In("plain"), "x"); // no folder can be made under a file, and a file is no folder
        // Only the option under test gets a place that can't be used; the other one works, so the
        // single warning can only come from the tested option.
        string prefs = option == "--prefs" ? Path.Combine(In("plain"), "p.json") : In("p.json");
        string replays = option == "--replays" ? In("plain") : In("replays");
        // A seed on which the bot's runs end often (the first seed's bot now runs for minutes at a time).
        var (exit, stdout, _) = Run("--headless", "--autoplay", "--seed", "7", "--seconds", "800", "--content", RepoPaths.Content, "--prefs", prefs, "--report", In("r.json"), "--replays", replays);

        Assert.Equal(0, exit);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(In("r.json")));
        JsonElement r = report.RootElement;
        // several finished runs, each entered in the tables
        Assert.True(r.GetProperty("runs").EnumerateArray().Count(run => run.GetProperty("gameOverType").ValueKind != JsonValueKind.Null) >= 2);
        Assert.Equal(1, r.GetProperty("log").GetProperty("warning").GetInt32());
        Assert.Equal(0, r.GetProperty("log").GetProperty("error").GetInt32());
        Assert.Contains(warning, stdout);
    }
}
