/*
 * Plays the game headless and checks what a player would notice, from stored settings and key
 * bindings to menus, pausing and quitting. Most tests call Start, which writes the preferences and
 * a timed input script to files and creates a session, then RunTo to step it to a moment between
 * two script lines and check the state there. Others set keys on the world's input themselves, and
 * the quit test goes through Launcher.Run instead. Much of the state is read through static
 * members such as GUIManager.instance, so the checks rely on the session under test being the
 * current one.
 */
using System.Numerics;
using System.Text.Json;
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;
using Trekline.Player;

namespace Trekline.Tests.App;

/// <summary>
/// The shipped game, headless through the real input path: the settings and the keys, quitting,
/// the window's focus and the menus' keyboard focus.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class DesktopPlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so a test gets its own folder and its own
    /// warnings, and Dispose clears the folder away afterwards.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trekline-desktop-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the sink in Start with messages of a level other than Info. Tests that expect a
    /// clean run end by checking that it is empty.
    /// </summary>
    private readonly List<string> warnings = new();

    public DesktopPlayTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private string In(string name) => Path.Combine(folder, name);

    /// <summary>A session of the shipped scenes with the script's lines and the preferences given.</summary>
    private GameSession Start(string script = "", string? prefs = null, bool autoplay = false)
    {
        // Without prefs no file is written, so the session starts on the default settings.
        if (prefs != null) File.WriteAllText(In("p.json"), prefs);
        File.WriteAllText(In("s.txt"), script);
        var options = new Options { Headless = true, ContentDir = RepoPaths.Content, PrefsFile = In("p.json"), InputFile = In("s.txt"), Autoplay = autoplay };
        GameSession session = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false,
            sink: (level, text) => { if (level != LogLevel.Info) warnings.Add(text); });
        // Set before the first frame runs, so that the layout has a known size to work with.
        session.World.Screen.Width = 1280;
        session.World.Screen.Height = 720;
        return session;
    }

    /// <summary>
    /// Steps whole frames until the clock reaches the given time. The 1e-6 allows for rounding: a
    /// clock at 2.4999999 counts as 2.5 and doesn't run one frame more. A time already passed does
    /// nothing, and a finished session ends the loop, since its clock might not get there.
    /// </summary>
    private static void RunTo(GameSession session, double seconds)
    {
        while (session.Clock < seconds - 1e-6 && !session.IsFinished) session.Frame(session.Options.FixedFrameTime);
    }

    /// <summary>
    /// Gives 0 when no run is current. Inactive entities are searched too, so the distance can be
    /// read whatever screen is showing.
    /// </summary>
    private static float Distance(GameSession session) =>
        session.World.FindComponent<RunStatistics>(includeInactive: true)!.Current?.distance ?? 0f;

    // ---- settings ----

    [Fact]
    public void Stored_settings_are_read_key_by_key_a_bad_value_is_named_and_the_rest_kept()
    {
        // The values mix good ones with several kinds of bad ones, and the checks below show that
        // a bad value affects its own key and leaves its neighbours as stored.
        GameSession session = Start(prefs: """
            {"MasterVolume": 40, "MusicVolume": 250, "Fullscreen": 1, "VSync": 0, "FrameCap": 45, "TiltSteering": 1,
             "PauseOnFocusLoss": 0, "ResumeCountdown": 1, "ReducedMotion": 1, "ColourBlindPalette": 7, "UiScale": 125,
             "Bind.Jump": 73, "Bind.Slide": 73, "Bind.Left": 77, "Bind.Attack": 80, "Coins": 12}
            """);
        RunTo(session, 2.5);
        GameSettings s = GameSettings.For(session.World)!;
        // 250 is brought down to 100, the top of the range, but a frame cap of 45 isn't one of the
        // choices and becomes 0 rather than the nearest choice.
        Assert.Equal((40, 100, true, false, 0, true), (s.MasterVolume, s.MusicVolume, s.Fullscreen, s.VSync, s.FrameCap, s.TiltSteering));
        Assert.Equal((false, true, true, false, 125), (s.PauseOnFocusLoss, s.ResumeCountdown, s.ReducedMotion, s.ColourBlindPalette, s.UiScale));
        // Jump keeps 73. Slide asked for the same key and left for a reserved one, so both fall
        // back to S and A.
        Assert.Equal((73, KeyCodes.S, KeyCodes.A), (s.GetBinding(BoundAction.Jump), s.GetBinding(BoundAction.Slide), s.GetBinding(BoundAction.Left)));
        Assert.Equal(KeyCodes.P, s.GetBinding(BoundAction.Attack));
        Assert.NotEqual(KeyCodes.P, s.GetBinding(BoundAction.Pause));
        // Out of range, not a choice, not a switch, a key taken by jump, a key kept for muting: each named.
        // Attack took pause's default P: pause, not stored, moves to a free key and says so.
        string[] named = { "\"MusicVolume\"", "\"FrameCap\" is 45", "\"ColourBlindPalette\"", "\"Bind.Slide\" is 73", "\"Bind.Left\" is 77", "\"Bind.Pause\" is not set" };
        foreach (string key in named) Assert.Contains(warnings, w => w.Contains(key));
        Assert.DoesNotContain(warnings, w => w.Contains("\"MasterVolume\"") || w.Contains("\"UiScale\"") || w.Contains("\"Bind.Jump\""));
        Assert.False(InputController.instance!.swipeToMoveHorizontally); // tilt steering

        GameReportData report = GameReportData.From(session.World, session.Preferences);
        // The file holds 15 settings and the report 18, so it also lists those that weren't
        // stored. Adding a setting to the report means raising this count.
        Assert.Equal(18, report.Settings.Count);
        Assert.Contains(new KeyValuePair<string, int>("MasterVolume", 40), report.Settings);
        Assert.Contains(new KeyValuePair<string, int>("Bind.Jump", 73), report.Settings);
        Assert.Single(Directory.GetFiles(folder, "p.json.bad-values-*")); // the stored file is kept as it was
    }

    /// <summary>
    /// Throws if the entity or its label isn't found, so a missing text fails the test at that
    /// point.
    /// </summary>
    private static string Text(GameSession session, string entity) => session.World.Find(entity)!.GetComponent<Label>()!.text;

    [Fact]
    public void The_settings_screen_changes_each_setting_at_once_rebinds_keys_refusing_taken_and_reserved_ones_and_escape_closes_it()
    {
        // The gaps between the times leave room for the checks: RunTo stops between two lines,
        // looks at the screen and goes on. The key presses after a Bind click are meant for the
        // settings screen, which is waiting for a key at that moment.
        GameSession session = Start("""
            2.5 click SettingsButton
            3.0 click MasterVolume-
            3.0 click MasterVolume-
            3.1 click Fullscreen
            3.2 click FrameCap
            3.3 click UiScale+
            3.5 click Bind.Slide
            3.6 key-down k
            3.6 key-up k
            3.7 click Bind.Jump
            3.8 key-down k
            3.8 key-up k
            3.9 click Bind.Attack
            4.0 key-down m
            4.0 key-up m
            4.3 click Bind.Jump
            4.4 key-down space
            4.4 key-up space
            4.5 click Bind.Attack
            4.6 key-down space
            4.6 key-up space
            """);
        RunTo(session, 3.05);
        Assert.True(SettingsScreen.For(session.World)!.IsOpen);
        Assert.Equal("80%", Text(session, "MasterVolume Value"));
        var sources = new List<AudioSource>();
        session.World.Find("Main Camera")!.GetComponents(sources);
        AudioManager audio = AudioManager.instance!;
        // The first source plays the music and the second the effects, so the order of the
        // components matters here. The expected volume is the manager's own, clamped to 0 to 1,
        // times the master volume of 80%.
        Assert.Equal(Math.Clamp(audio.backgroundMusicVolume, 0f, 1f) * 0.8f, sources[0].volume, 3); // applied at once
        Assert.Equal(Math.Clamp(audio.soundEffectsVolume, 0f, 1f) * 0.8f, sources[1].volume, 3);
        RunTo(session, 3.4);
        Assert.Equal("ON", Text(session, "Fullscreen Text"));
        Assert.Equal("30 FPS", Text(session, "FrameCap Text"));
        Assert.Equal("105%", Text(session, "UiScale Value"));
        Assert.Equal(1.05f, session.World.FindComponent<Canvas>()!.InterfaceScale, 3);
        // The click came at 3.5 and the key comes at 3.6, so at 3.55 the button is still waiting.
        RunTo(session, 3.55);
        Assert.Equal(SettingsScreen.WaitingText, Text(session, "Bind.Slide Text"));
        RunTo(session, 3.7);
        Assert.Equal("K", Text(session, "Bind.Slide Text"));
        RunTo(session, 3.9);
        // K went to slide a moment before, so jump is refused it and shows its old key again.
        Assert.Equal("W", Text(session, "Bind.Jump Text"));
        Assert.Contains("K is already the key for slide", SettingsScreen.For(session.World)!.Status);
        RunTo(session, 4.1);
        Assert.Contains("M can't be bound", SettingsScreen.For(session.World)!.Status);
        // The refused M leaves attack on the key it had.
        Assert.Equal("Space", Text(session, "Bind.Attack Text"));
        RunTo(session, 4.5);
        Assert.Contains("Space is already the key for attack", SettingsScreen.For(session.World)!.Status); // Space binds, it doesn't press
        RunTo(session, 4.7);
        // Space already belongs to attack, and choosing an action's own key again is no clash: it
        // is accepted and ends the wait. The same key was refused for jump just before.
        Assert.Equal("Attack: Space", SettingsScreen.For(session.World)!.Status);
        Assert.Null(SettingsScreen.For(session.World)!.WaitingFor);

        // With no binding waiting for a key, Escape now closes the screen. It is held for a few
        // frames and let go, and the time up to 5.5 lets the screen finish closing.
        session.World.Input.SetKey("escape", true);
        RunTo(session, 4.8);
        session.World.Input.SetKey("escape", false);
        RunTo(session, 5.5);
        Assert.False(SettingsScreen.For(session.World)!.IsOpen);
        using JsonDocument stored = JsonDocument.Parse(File.ReadAllText(In("p.json")));
        JsonElement p = stored.RootElement;
        // The session is still running when the file is read, so the changes must have been saved
        // by the time the screen closed.
        Assert.Equal((80, 1, 30, 105, KeyCodes.CodeOf("k")), (p.GetProperty("MasterVolume").GetInt32(), p.GetProperty("Fullscreen").GetInt32(),
            p.GetProperty("FrameCap").GetInt32(), p.GetProperty("UiScale").GetInt32(), p.GetProperty("Bind.Slide").GetInt32()));
        // Both tries to rebind jump were refused, so nothing was stored for it.
        Assert.False(p.TryGetProperty("Bind.Jump", out _));
    }

    [Fact]
    public void In_a_run_the_bound_keys_steer_a_key_tapped_between_two_frames_counts_and_the_bound_pause_key_pauses()
    {
        // Down and up share a time, so the key is already released when the frame's work is done.
        // A check of held keys alone would miss such a tap.
        GameSession session = Start("""
            2.2 key-down m
            2.2 key-up m
            2.3 key-down f11
            2.3 key-up f11
            2.5 click PlayButton
            5.0 key-down k
            5.0 key-up k
            7.0 key-down o
            7.0 key-up o
            """, prefs: """{"Bind.Slide": 75, "Bind.Pause": 79}""");
        RunTo(session, 2.4);
        GameSettings settings = GameSettings.For(session.World)!;
        // M mutes and F11 switches to fullscreen on the main menu too, before a run has begun.
        Assert.True(settings.Muted);
        Assert.Equal(0f, settings.EffectsLevel);
        Assert.True(settings.Fullscreen);
        // RunTo stops as the clock reaches 5.0, before the frame that handles the K of that time,
        // so the player isn't sliding yet.
        RunTo(session, 5.0);
        PlayerController player = PlayerController.instance!;
        Assert.False(player.IsSliding);
        RunTo(session, 5.3);
        Assert.True(player.IsSliding);
        RunTo(session, 7.2);
        Assert.True(GameManager.instance!.GamePaused);
        Assert.Equal(GUIState.Pause, GUIManager.instance!.State);
    }

    [Fact]
    public void With_the_countdown_on_resume_holds_the_run_for_three_seconds_first()
    {
        GameSession session = Start("""
            2.5 click PlayButton
            4.0 click PauseButton
            5.0 click ResumeButton
            """, prefs: """{"ResumeCountdown": 1}""");
        RunTo(session, 5.05);
        float paused = Distance(session);
        Assert.Equal("3", Text(session, "Countdown"));
        // Resume came at 5.0, so 2.5 of the 3 seconds have gone; the half second left is rounded
        // up and shows as 1.
        RunTo(session, 7.5);
        Assert.Equal("1", Text(session, "Countdown"));
        Assert.True(GameManager.instance!.GamePaused);
        // The game still counts as paused during the countdown, so the distance must stand still.
        Assert.Equal(paused, Distance(session), 2);
        // The countdown ended at about 8.0, which leaves half a second of running for the distance
        // to grow.
        RunTo(session, 8.5);
        Assert.False(GameManager.instance.GamePaused);
        Assert.Equal(GUIState.InGame, GUIManager.instance!.State);
        Assert.True(Distance(session) > paused);
    }

    [Fact]
    public void The_lessons_and_the_hint_name_the_keys_chosen_or_the_pad_once_it_was_used()
    {
        // The pad is first touched at 2.6, so the checks at 2.5 see the keyboard's words and those
        // at 2.8 the pad's.
        GameSession session = Start("2.6 key-down pad-x\n2.6 key-up pad-x\n", prefs: """{"Bind.Jump": 73, "Bind.Attack": 70}""");
        RunTo(session, 2.5);
        World world = session.World;
        Assert.Equal("Swipe up to jump", GUIManager.TutorialText(TutorialType.Jump)); // the lesson's own text stays
        Assert.Equal("Up / I", DeviceWords.ForTutorial(world, TutorialType.Jump));
        Assert.Equal("F", DeviceWords.ForTutorial(world, TutorialType.Attack));
        Assert.Equal("Left / A, Right / D", DeviceWords.ForTutorial(world, TutorialType.Strafe));
        Assert.StartsWith("Up / I jump - Down / S slide", Text(session, "Hint"));
        GameSettings.For(world)!.SetTiltSteering(true);
        // With tilt steering on, the lesson names other keys for changing lane, and the change
        // shows without a restart.
        Assert.Equal("J / L", DeviceWords.ForTutorial(world, TutorialType.Strafe));
        RunTo(session, 2.8);
        Assert.Equal("A button", DeviceWords.ForTutorial(world, TutorialType.Jump));
        Assert.StartsWith("D-pad", Text(session, "Hint"));
    }

    // ---- quitting ----

    [Fact]
    public void Quit_ends_the_program_with_status_0_long_before_its_time_and_keeps_the_preferences()
    {
        File.WriteAllText(In("p.json"), """{"Coins": 12, "HighScore": 345}""");
        File.WriteAllText(In("quit.txt"), "2.5 click QuitButton\n");
        TextWriter oldOut = Console.Out;
        // Console.Out belongs to the whole process, so the old writer is put back in the finally
        // block even if the launch throws.
        Console.SetOut(new StringWriter());
        int exit;
        try
        {
            // The real entry point with a full command line, so options, script, report and log
            // are tested together.
            exit = Launcher.Run(["--headless", "--seconds", "30", "--content", RepoPaths.Content, "--prefs", In("p.json"),
                "--input", In("quit.txt"), "--report", In("r.json"), "--log", In("l.log")]);
        }
        finally
        {
            Console.SetOut(oldOut);
        }
        Assert.Equal(0, exit);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(In("r.json")));
        // The click at 2.5 s falls on frame 150 at 60 frames a second, and up to two more may pass
        // before the end. The full 30 seconds would be 1800.
        Assert.InRange(report.RootElement.GetProperty("frames").GetInt32(), 150, 152);
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(In("p.json")));
        Assert.Equal(12, prefs.RootElement.GetProperty("Coins").GetInt32());
        Assert.Equal(345, prefs.RootElement.GetProperty("HighScore").GetInt32());
        Assert.Contains("INFO  Quit", File.ReadAllText(In("l.log")));
    }

    [Fact]
    public void Escape_goes_back_on_every_screen_and_on_the_main_menu_asks_before_quitting()
    {
        GameSession session = Start();
        RunTo(session, 2.5);
        void Escape()
        {
            session.World.Input.SetKey("escape", true);
            session.Frame(session.Options.FixedFrameTime);
            session.World.Input.SetKey("escape", false);
            // Screens take time to open and close; 40 frames, two thirds of a second at 60 a
            // second, let that finish before the next step.
            for (int i = 0; i < 40; i++) session.Frame(session.Options.FixedFrameTime);
        }
        void Click(string name)
        {
            // Presses the button directly, without the pointer. A button that can't be found
            // throws, so this also checks that its screen is up.
            session.World.Find(name)!.GetComponent<Button>()!.Click();
            for (int i = 0; i < 40; i++) session.Frame(session.Options.FixedFrameTime);
        }
        bool Shown(string name) => session.World.Find(name) != null;

        Escape();
        Assert.True(Shown("Quit Question"));
        Escape(); // STAY
        Assert.False(Shown("Quit Question"));
        Assert.False(session.IsFinished);

        Click("StatsButton");
        Assert.Equal(GUIState.Stats, GUIManager.instance!.State);
        Escape();
        Assert.Equal(GUIState.MainMenu, GUIManager.instance!.State);
        Click("MissionsButton");
        Escape();
        Assert.Equal(GUIState.MainMenu, GUIManager.instance!.State);
        Click("StoreButton");
        Escape();
        Assert.Equal(GUIState.MainMenu, GUIManager.instance!.State);

        Click("PlayButton");
        Escape();
        Assert.Equal(GUIState.Pause, GUIManager.instance!.State);
        // Settings opened over the pause screen take the first Escape for themselves. The run
        // stays paused, and the second Escape resumes it.
        Click("SettingsButton");
        Escape();
        Assert.False(SettingsScreen.For(session.World)!.IsOpen);
        Assert.Equal(GUIState.Pause, GUIManager.instance!.State);
        Escape();
        Assert.Equal(GUIState.InGame, GUIManager.instance!.State);

        Click("PauseButton");
        Click("MainMenuButton");
        Assert.Equal(GUIState.MainMenu, GUIManager.instance!.State);
        Escape(); // the question's focus shows on STAY: Left goes to QUIT, Enter presses it
        Assert.Equal("CancelQuitButton", UIInput.For(session.World).Focused?.Entity.Name);
        Assert.True(UIInput.For(session.World).FocusVisible);
        // Each key is down for one frame and up for the next, so the focus has moved before Enter
        // is pressed.
        foreach (string key in new[] { "left", "enter" })
        {
            session.World.Input.SetKey(key, true);
            session.Frame(session.Options.FixedFrameTime);
            session.World.Input.SetKey(key, false);
            session.Frame(session.Options.FixedFrameTime);
        }
        Assert.True(session.IsFinished);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Reduced_motion_calms_the_runners_bob_and_the_screens_and_the_seed_plays_the_same_game()
    {
        (float bob, float distance, int coins, float draw, Vector2 menuOffset) Play(bool reduced)
        {
            // Start passes no seed, so the equal results below also rest on both sessions getting
            // the same default one.
            GameSession session = Start(prefs: reduced ? """{"ReducedMotion": 1}""" : null, autoplay: true);
            // Starting from the far ends lets the first sample replace both. With no sample at
            // all, high - low comes out hugely negative and the check on full.bob fails.
            float low = float.MaxValue, high = float.MinValue;
            Vector2 menuOffset = default;
            while (session.Clock < 30.0 && !session.IsFinished)
            {
                session.Frame(session.Options.FixedFrameTime);
                // Keeps looking until it sees an offset other than zero, so it catches the slide
                // under way. With reduced motion the offset stays zero to the end, which is what
                // the last check wants.
                if (menuOffset == default && GUIManager.For(session.World)?.State == GUIState.MainMenu && session.World.Find("Main Menu") != null)
                {
                    menuOffset = session.World.Find("Main Menu")!.GetComponent<Panel>()!.Offset; // while it slides in
                }
                if (session.Clock < 8.0) continue;
                ClipPlayer clips = PlayerController.instance!.GetComponent<ClipPlayer>()!;
                // A jump, slide or other clip playing beside the run would move the torso as well,
                // so frames where more than the run clip plays are left out of the bob.
                bool runOnly = clips.IsPlaying("run") && clips.clips.All(c => c.name == "run" || !clips.IsPlaying(c.name));
                if (!runOnly) continue;
                float y = PlayerController.instance.Transform.Find("Torso")!.LocalPosition.Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
            RunStatistics stats = session.World.FindComponent<RunStatistics>(includeInactive: true)!;
            // Drawing one more random number is a cheap way to compare the generators: had one run
            // drawn more or fewer than the other, the next value would differ. The -1 marks a
            // session with no current run.
            return (high - low, Distance(session), stats.Current?.coins ?? -1, session.World.Random.Value(), menuOffset);
        }

        var full = Play(false);
        var calm = Play(true);
        // Shows that the run really got going, so that the equality below doesn't just compare two
        // runs that never started.
        Assert.True(full.distance > 100f);
        Assert.Equal((full.distance, full.coins, full.draw), (calm.distance, calm.coins, calm.draw)); // the same run, draw for draw
        Assert.True(full.bob > 0.04f);
        // Calmer but not still: a full bob of 0.05 would allow 0.015 to 0.025.
        Assert.InRange(calm.bob, 0.3f * full.bob, 0.5f * full.bob);
        Assert.NotEqual(Vector2.Zero, full.menuOffset);
        Assert.Equal(Vector2.Zero, calm.menuOffset); // the menu fades in where it stands
    }

    [Fact]
    public void A_gamepad_works_the_menus_and_plays_a_run_start_pauses_and_b_goes_back()
    {
        // Writes a press and its release at the same time, in the form of two script lines.
        static string Tap(double at, string button) => $"{at:0.00} key-down {button}\n{at:0.00} key-up {button}\n";
        GameSession session = Start(
            Tap(2.5, "pad-down") + Tap(2.6, "pad-right") + Tap(2.7, "pad-right") + Tap(2.8, "pad-a") // MISSIONS, TOP 10, STORE
            + Tap(3.5, "pad-b") // back to the menu
            + Tap(4.1, "pad-a") // PLAY, where the focus is back
            + Tap(6.0, "pad-a") + Tap(7.5, "pad-b") + Tap(9.0, "pad-right")
            + Tap(10.0, "pad-start") + Tap(11.0, "pad-start") + Tap(12.0, "pad-start") + Tap(13.0, "pad-b"));
        RunTo(session, 3.4);
        Assert.Equal(GUIState.Store, GUIManager.instance!.State);
        RunTo(session, 3.9);
        Assert.Equal(GUIState.MainMenu, GUIManager.instance!.State);
        RunTo(session, 4.5);
        Assert.Equal(GUIState.InGame, GUIManager.instance!.State);
        PlayerController player = PlayerController.instance!;
        // The A button pressed PLAY at 4.1 and makes the player jump at 6.0, so its meaning
        // depends on the screen. B likewise went back in the store and slides here.
        RunTo(session, 6.1);
        Assert.True(player.InAir()); // A jumps
        RunTo(session, 7.6);
        Assert.True(player.IsSliding); // B slides
        RunTo(session, 9.4);
        Assert.Equal(SlotPosition.Right, player.currentSlotPosition); // the D-pad changes lane
        RunTo(session, 10.5);
        Assert.Equal(GUIState.Pause, GUIManager.instance!.State); // Start pauses
        RunTo(session, 11.5);
        Assert.Equal(GUIState.InGame, GUIManager.instance!.State); // and resumes
        // Start at 12.0 has paused the run again, which gives B at 13.0 a pause screen to leave.
        RunTo(session, 13.5);
        Assert.Equal(GUIState.InGame, GUIManager.instance!.State); // B on the pause screen resumes too
        Assert.Empty(warnings);
    }

    // ---- the window's focus ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_focus_pauses_the_run_where_it_was_when_the_setting_is_on(bool pauseOnFocusLoss)
    {
        // Without a preferences file the default applies, and the default is to pause; the other
        // row has to switch it off.
        GameSession session = Start("""
            2.5 click PlayButton
            6.0 focus-out
            8.0 focus-in
            """, prefs: pauseOnFocusLoss ? null : """{"PauseOnFocusLoss": 0}""");
        RunTo(session, 6.0);
        // Set by hand just before the frame that handles focus-out. The release of a key can't be
        // seen while the window is without focus, so the key would otherwise stay down.
        session.World.Input.SetKey("up", true); // held as focus leaves: let go
        RunTo(session, 6.05);
        float atFocusOut = Distance(session);
        // Makes sure the run was moving, so that standing still afterwards means something.
        Assert.True(atFocusOut > 10f);
        Assert.False(session.World.Input.IsKeyRawDown("up"));
        RunTo(session, 10.0);
        if (pauseOnFocusLoss)
        {
            Assert.Equal(atFocusOut, Distance(session), 2);
            Assert.Equal(GUIState.Pause, GUIManager.instance!.State); // coming back leaves it paused until RESUME
        }
        else
        {
            // The run went on for about four more seconds, two of them without focus.
            Assert.True(Distance(session) > atFocusOut + 20f);
        }
    }

    // ---- the menus' keyboard focus ----

    [Fact]
    public void The_focus_starts_on_play_and_the_arrows_go_to_the_nearest_button_that_way()
    {
        GameSession session = Start();
        RunTo(session, 2.5);
        UIInput ui = UIInput.For(session.World);
        // Presses a key for one frame, releases it for one, and gives the name of the button that
        // then has the focus, or null if none has.
        string? Press(string key)
        {
            session.World.Input.SetKey(key, true);
            session.Frame(session.Options.FixedFrameTime);
            session.World.Input.SetKey(key, false);
            session.Frame(session.Options.FixedFrameTime);
            return ui.Focused?.Entity.Name;
        }
        Assert.Equal("PlayButton", ui.Focused!.Entity.Name);
        Assert.False(ui.FocusVisible);
        Assert.Equal("PlayButton", Press("tab")); // the first key shows where the focus is
        Assert.True(ui.FocusVisible);
        Assert.Equal("TutorialButton", Press("right"));
        Assert.Equal("PlayButton", Press("left"));
        Assert.Equal("SettingsButton", Press("left"));
        // The D-pad moves the focus by the same rules as the arrow keys.
        Assert.Equal("PlayButton", Press("pad-right"));
        Assert.Equal("MissionsButton", Press("down"));
        Assert.Equal("HighScoresButton", Press("right"));
        Assert.Equal("StoreButton", Press("right"));
        // Up from STORE leads to TUTORIAL, not back along the way the focus came: the choice
        // depends on where the buttons stand and not on the path taken.
        Assert.Equal("TutorialButton", Press("up"));
        Assert.Equal("QuitButton", Press("up"));
        Press("down");
        Press("left");
        Press("pad-a"); // PLAY
        // The presses above took two frames each, so the target is counted from the present clock
        // and not given as a fixed time.
        RunTo(session, session.Clock + 0.5);
        Assert.Equal(GUIState.InGame, GUIManager.instance!.State);

        // Ends the run directly instead of waiting for a crash; three seconds are then enough for
        // the end screen to appear.
        GameManager.instance!.GameOver(GameOverType.Wall, true);
        RunTo(session, session.Clock + 3);
        Assert.Equal(GUIState.EndGame, GUIManager.instance!.State);
        Assert.Equal("RestartButton", ui.Focused!.Entity.Name); // PLAY AGAIN
    }
}
