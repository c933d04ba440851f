/*
 * Checks how integer preferences are loaded, validated, merged and saved to a JSON file, and what
 * happens when the file or its place is unusable. Every test works in its own temporary folder and
 * opens stores through Open. A store reads the file when it is created, keeps SetInt changes in
 * memory and writes them on Flush, or at the end of a world frame. Opening a second store is
 * therefore how a test sees what really reached the disk. All stores of a test share one log, so
 * the warning counts cover reopened stores too.
 */
using System.Diagnostics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives each
    /// case a folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trekline-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog log = new();

    /// <summary>
    /// Each rule gives a key or key family, its allowed range and how changes from two games are
    /// merged. "Selected" names no merge, so the last game that changed it wins.
    /// </summary>
    private static readonly PreferenceRules Rules = new(new PreferenceRule[]
    {
        new("Coins", 0, int.MaxValue, PreferenceMerge.Add),
        new("HighScore", 0, int.MaxValue, PreferenceMerge.Max),
        new("Owned{0}", 0, 1, PreferenceMerge.Max),
        new("Selected", 0, 100),
    });

    public PreferencesStoreTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The "sub" folder is not created by the constructor, so a store that saves here must be able
    /// to make it itself.
    /// </summary>
    private string PrefsPath => Path.Combine(folder, "sub", "preferences.json");

    public void Dispose()
    {
        // Attributes are reset first because a recursive delete on Windows fails on read-only
        // files.
        foreach (string f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)) File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Leaving out the path reopens the test's usual file, which gives a fresh view of the disk
    /// with the same rules and log.
    /// </summary>
    private PreferencesStore Open(string? path = null) => new(path ?? PrefsPath, log, Rules);

    private void WriteFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, text);
    }

    [Fact]
    public void Writes_reach_the_file_at_the_end_of_the_frame_and_read_back()
    {
        var store = Open();
        store.SetInt("Coins", 120);
        store.SetInt("Free", -5);
        Assert.False(File.Exists(PrefsPath));
        // The world gets the store as a service and flushes it as part of the frame; the test
        // never calls Flush itself.
        var world = new World(new WorldServices { Preferences = store, Log = log });
        world.Frame(1f / 60f);
        Assert.True(File.Exists(PrefsPath));
        // A save goes through a temporary file, and none may be left behind.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "*.tmp"));

        var again = Open();
        Assert.Equal(120, again.GetInt("Coins"));
        Assert.Equal(-5, again.GetInt("Free"));
        Assert.Equal(7, again.GetInt("Missing", 7));
        Assert.Equal(0, log.WarningCount + log.ErrorCount);
    }

    /// <summary>
    /// Setting a key to the value it already has does not count as a change, so the second Flush
    /// writes nothing. Deleting a key does, which brings the count to 2.
    /// </summary>
    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        var store = Open();
        store.SetInt("A", 1);
        store.Flush();
        store.SetInt("A", 1);
        store.Flush();
        Assert.Equal(1, store.WriteCount);
        store.DeleteKey("A");
        store.Flush();
        Assert.Equal(2, store.WriteCount);
        Assert.False(Open().HasKey("A"));
    }

    [Theory]
    [InlineData("{\"Coins\": 12", "not valid JSON")]
    [InlineData("coins=12", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void An_unreadable_file_is_kept_aside_reported_once_and_the_game_starts_from_defaults(string text, string fault)
    {
        WriteFile(text);

        var store = Open();

        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(1, log.WarningCount);
        Assert.Contains(fault, log.FirstWarnings[0]);
        Assert.Contains(PrefsPath, log.FirstWarnings[0]);
        Assert.Equal(text, File.ReadAllText(store.SetAsidePath!)); // the player's data is not lost
        // The broken file is moved and not copied: its own path is free until the next save, which
        // must leave the moved file untouched.
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("Coins", 3);
        store.Flush();
        Assert.Equal(text, File.ReadAllText(store.SetAsidePath!));
        Assert.Equal(3, Open().GetInt("Coins"));
        // The shared log still holds one warning after the reopen, so the new file loaded without
        // complaint.
        Assert.Equal(1, log.WarningCount);
    }

    /// <summary>
    /// Each row pairs one bad value with a good HighScore. The faults are a wrong type, a fraction,
    /// a number beyond the int range, a null, and whole numbers outside the range of their rule.
    /// Owned3 is checked through the rule for the "Owned{0}" family.
    /// </summary>
    [Theory]
    [InlineData("{\"Coins\": \"500\", \"HighScore\": 77}", "\"Coins\" is not an integer")]
    [InlineData("{\"Coins\": 1.5, \"HighScore\": 77}", "\"Coins\" is not an integer")]
    [InlineData("{\"Coins\": 99999999999, \"HighScore\": 77}", "\"Coins\" is not an integer")]
    [InlineData("{\"Coins\": -4, \"HighScore\": 77}", "-4 of \"Coins\" is outside 0 to 2147483647")]
    [InlineData("{\"Owned3\": 2, \"HighScore\": 77}", "2 of \"Owned3\" is outside 0 to 1")]
    [InlineData("{\"Selected\": null, \"HighScore\": 77}", "\"Selected\" is not an integer")]
    public void A_bad_value_is_dropped_by_name_the_others_are_used_and_the_original_is_kept_once(string text, string fault)
    {
        WriteFile(text);

        var store = Open();

        Assert.Equal(77, store.GetInt("HighScore"));
        // In effect Values must hold exactly one entry, so the bad key is absent and not stored as
        // 0.
        Assert.Equal(2, store.Values.Count + 1); // only the good key
        Assert.Contains(fault, log.FirstWarnings[0]);
        Assert.Equal(text, File.ReadAllText(store.SetAsidePath!));
        Assert.Equal(2, log.WarningCount); // the value, and where the original went

        // Two more saves and a reopen must neither make another copy of the original nor warn
        // again.
        store.SetInt("Coins", 5);
        store.Flush();
        store.SetInt("Coins", 6);
        store.Flush();
        var again = Open();
        Assert.Equal(6, again.GetInt("Coins"));
        Assert.Equal(77, again.GetInt("HighScore"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "*.bad-values-*"));
        Assert.Equal(2, log.WarningCount);
    }

    [Fact]
    public void A_long_bad_key_is_cut_in_the_warning()
    {
        // The key comes straight from the file and can have any length. The warning names it, so
        // without a cut this one message would run to over 100,000 characters.
        string key = new('k', 100_000);
        WriteFile($"{{\"{key}\": \"x\"}}");
        Open();
        Assert.InRange(log.FirstWarnings[0].Length, 1, 600);
    }

    /// <summary>
    /// Both games start from the value on disk, the first one saves, then the second. With Add, the
    /// second applies its own change to what it finds: 110 + (105 - 100) = 115. In the saturating
    /// row 2,147,483,600 + 600 is past the largest int and stops there, and in the two spends 0 -
    /// 10 is held at 0.
    /// </summary>
    public static TheoryData<string, int, int, int, int> MergeCases => new()
    {
        // key, on disk at start, first game's value, second game's value, then the file holds
        { "Coins", 100, 110, 105, 115 },          // counters add both games' gains
        { "Coins", 100, 90, 130, 120 },           // a spend and a gain
        { "Coins", 2_147_483_000, 2_147_483_600, 2_147_483_600, int.MaxValue }, // saturate, no wrap
        { "Coins", 10, 0, 0, 0 },                 // two spends never go below the range
        { "HighScore", 10, 50, 70, 70 },          // the best stays
        { "HighScore", 10, 70, 50, 70 },
        { "Owned2", 0, 1, 0, 1 },                 // owned in either game stays owned
        { "Selected", 0, 1, 2, 2 },               // choices: the last writer
        { "Selected", 0, 3, 0, 3 },               // ... but a game that didn't change it doesn't undo it
        { "Free", 5, 6, 5, 6 },                   // keys without a rule: likewise
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void Two_games_on_one_file_merge_by_what_each_changed(string key, int start, int first, int second, int expected)
    {
        WriteFile($"{{\"{key}\": {start}}}");
        var a = Open();
        // Both stores must be open before either one saves, so that they share the same starting
        // value. The flush order below matters as well, since the second save merges into the
        // result of the first.
        var b = Open();
        a.SetInt(key, first);
        b.SetInt(key, second);
        a.Flush();
        b.Flush();
        Assert.Equal(expected, Open().GetInt(key));
        Assert.Equal(first, a.GetInt(key)); // each game keeps its own view
    }

    /// <summary>
    /// The base for the next change moves with each save. The file goes 10, 11, 21, 22, 32, 33; if
    /// changes were still counted from the first load, the sum would be 10 + 20 + 30 + 1 + 2 + 3 =
    /// 66.
    /// </summary>
    [Fact]
    public void A_game_adds_only_what_it_changed_since_its_last_save()
    {
        var a = Open();
        var b = Open();
        for (int i = 1; i <= 3; i++)
        {
            a.SetInt("Coins", 10 * i);
            a.Flush();
            b.SetInt("Coins", i);
            b.Flush();
        }
        Assert.Equal(33, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_file_broken_while_the_game_ran_is_kept_and_replaced_by_this_games_view()
    {
        WriteFile("{\"Coins\": 10}");
        var store = Open();
        // The file breaks after it was loaded, so the fault is only met when Flush reads it again
        // to merge. There is nothing to merge with, so the store's full value of 15 is written and
        // not just its gain of 5.
        File.WriteAllText(PrefsPath, "{ broken");
        store.SetInt("Coins", 15);
        store.Flush();
        Assert.Equal(15, Open().GetInt("Coins"));
        Assert.Equal("{ broken", File.ReadAllText(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "*.unreadable-*").Single()));
    }

    /// <summary>
    /// Each thread drives its own store, and only the file and the log are shared. One store counts
    /// up to 150 and the other to 300, so Coins must end at 450. A save that overwrote the other's
    /// gain would leave less. HighScore is the larger of 1500 and 1501.
    /// </summary>
    [Fact]
    public void Two_stores_writing_one_file_at_once_lose_nothing()
    {
        const int Saves = 150;
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        var stores = new[] { Open(), Open() };
        var errors = new List<Exception>();
        var threads = stores.Select((store, n) => new Thread(() =>
        {
            try
            {
                for (int i = 1; i <= Saves; i++)
                {
                    store.SetInt("Coins", i * (n + 1));
                    store.SetInt("HighScore", i * 10 + n);
                    store.Flush();
                }
            }
            catch (Exception ex)
            {
                // An exception that escaped a thread would end the whole test process, so it is
                // collected and checked after the joins. The lock is needed because both threads
                // may add to the list.
                lock (errors) errors.Add(ex);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(errors);
        Assert.Equal(0, log.ErrorCount);
        var file = Open();
        Assert.Equal(Saves + 2 * Saves, file.GetInt("Coins"));
        Assert.Equal(Saves * 10 + 1, file.GetInt("HighScore"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "*.tmp"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_save_is_removed_at_the_next_start()
    {
        WriteFile("{\"Coins\": 4}");
        string stale = Path.Combine(Path.GetDirectoryName(PrefsPath)!, ".preferences.json.123.abc.tmp");
        File.WriteAllText(stale, "{\"Coins\":");
        // This name has the same pattern but belongs to another file, so the clean-up must go by
        // the name of the preferences file and not remove every .tmp it finds.
        string other = Path.Combine(Path.GetDirectoryName(PrefsPath)!, ".other.json.123.abc.tmp");
        File.WriteAllText(other, "");

        Assert.Equal(4, Open().GetInt("Coins"));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_symlinked_file_is_written_through_to_its_target()
    {
        string real = Path.Combine(folder, "real", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"Coins\": 4}");
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.CreateSymbolicLink(PrefsPath, real);

        var store = Open();
        Assert.Equal(4, store.GetInt("Coins"));
        store.SetInt("Coins", 9);
        store.Flush();

        // A save that simply replaced the path would turn the link into a plain file and leave the
        // target at 4. Both the link and the new value in the target are checked.
        Assert.NotNull(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(9, Open(real).GetInt("Coins"));
    }

    [Fact]
    public void A_planted_temporary_name_is_never_written_through()
    {
        string outside = Path.Combine(folder, "outside.txt");
        File.WriteAllText(outside, "keep");
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // A link waits at the file's name plus ".tmp" and leads to outside.txt. A save that opened
        // that name for writing would overwrite the text there.
        File.CreateSymbolicLink(PrefsPath + ".tmp", outside);

        var store = Open();
        store.SetInt("Coins", 1);
        store.Flush();

        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal(1, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_read_only_file_is_left_alone_with_one_warning()
    {
        WriteFile("{\"Coins\": 4}");
        // The file mode set below exists only on Unix, so on Windows the test ends here without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        Assert.True(new FileInfo(PrefsPath).IsReadOnly);

        var store = Open();
        Assert.Equal(4, store.GetInt("Coins"));
        store.SetInt("Coins", 9);
        // The second Flush shows that the warning is not repeated on each save attempt.
        store.Flush();
        store.Flush();

        Assert.True(store.IsReadOnly);
        Assert.Equal("{\"Coins\": 4}", File.ReadAllText(PrefsPath));
        Assert.Equal(1, log.WarningCount);
        Assert.Contains("read-only", log.FirstWarnings[0]);
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void An_unwritable_place_gives_one_warning_at_start_and_the_game_plays_on_unsaved()
    {
        string blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        // The path runs through a regular file, so creating the folder fails whatever the user's
        // rights are. The store must still open and hold values in memory.
        var store = Open(Path.Combine(blocker, "sub", "prefs.json")); // a folder can't be made under a file

        Assert.Equal(1, log.WarningCount);
        Assert.Contains("without saving", log.FirstWarnings[0]);
        // Sixty changes and saves stand for a second of play: the values keep changing, but no
        // further warning or error may be logged.
        for (int i = 0; i < 60; i++)
        {
            store.SetInt("Coins", i + 1);
            store.Flush();
        }
        Assert.Equal(60, store.GetInt("Coins"));
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(0, log.ErrorCount);
    }

    /// <summary>
    /// The rows hold kinds and not paths, because static data cannot see the folder of the test
    /// instance. The switch in the test turns each kind into a path.
    /// </summary>
    public static TheoryData<string> UnusablePaths => new() { "directory", "fifo", "device", "empty" };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void A_path_that_is_not_a_regular_file_is_refused_and_left_as_it_is(string kind)
    {
        string path = Path.Combine(folder, "special");
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            // Opening a named pipe to read normally blocks until a writer comes, so the store has
            // to find out the kind of file before it opens it.
            case "fifo": Process.Start("mkfifo", path).WaitForExit(); break;
            case "device": path = "/dev/null"; break;
            case "empty": path = ""; break;
        }

        // The refusal comes from creating the store, before any value is read or set.
        var ex = Assert.Throws<UnusableFileException>(() => Open(path));
        Assert.Contains(kind == "empty" ? "empty" : path, ex.Message);
        if (kind == "directory") Assert.True(Directory.Exists(path));
        if (kind == "fifo") Assert.Equal(FileKind.Special, SafeFile.KindOf(path));
    }

    /// <summary>
    /// The placeholder stands for a whole number without leading zeros, and the entire key must
    /// match. So "Owned1" is the only spelling of index 1, and "Owned01" is not a second key for
    /// it.
    /// </summary>
    [Fact]
    public void Rules_match_their_key_families()
    {
        var rule = new PreferenceRule("Owned{0}", 0, 1);
        Assert.True(rule.Matches("Owned0"));
        Assert.True(rule.Matches("Owned12"));
        Assert.False(rule.Matches("Owned"));
        Assert.False(rule.Matches("Owned01"));
        Assert.False(rule.Matches("Owned1x"));
        Assert.False(rule.Matches("XOwned1"));
    }
}
