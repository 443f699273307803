/*
 * Checks that the preferences store loses nothing silently when its file is partly bad, a folder
 * sits where a file should be, or the disk refuses writes. Tests prepare the folder first or break
 * it after opening, then read the outcome from the store's damage and save-problem properties, the
 * captured log and a reopened store. A fixed clock makes the names of set-aside files predictable.
 * Stores made through Open are tracked and closed before their folder is deleted.
 */
using System.Text;

namespace Brasswork.Engine.Tests;

/// <summary>Files and folders that would lose the player's data quietly: keys given twice, floats out of range, folders in the way.</summary>
public sealed class PrefsStoreFaultTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 22, 19, 40, 1, TimeSpan.Zero);
    /// <summary>
    /// This is Now written as UTC in the suffix of a set-aside file, so the two constants must
    /// change together.
    /// </summary>
    private const string Kept = ".damaged-20261222T194001Z";

    private readonly TempFolder _folder = new();
    private readonly FakeClock _clock = new(Now);
    private readonly CaptureLogSink _log = CaptureLogSink.Attach();
    private readonly List<PrefsStore> _opened = [];

    public void Dispose()
    {
        // Stores go first because disposing one may still write to the folder. A store passed to
        // Reopen is disposed a second time here, so Dispose has to tolerate repeated calls.
        foreach (var store in _opened) store.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    private string PrefsPath => _folder.File("prefs.txt");

    private PrefsStore Open(string? folder = null)
    {
        var store = new PrefsStore(folder ?? _folder.Path, clock: _clock);
        _opened.Add(store);
        return store;
    }

    private PrefsStore Reopen(PrefsStore store)
    {
        // The old store must let go of the folder's lock before a new one can open it.
        store.Dispose();
        return Open();
    }

    private const string Head = "# h\nversion 1\n";

    /// <summary>
    /// An empty expected value means the key must be absent after loading. A repeated key keeps its
    /// first value, even when the second is of another kind. Both 1e39 and -3.5e38 lie outside the
    /// float limit of about 3.4028235e38.
    /// </summary>
    public static TheoryData<string, string, string, string> PartlyReadableFiles => new()
    {
        // file, key, the value that must win, words the warning carries
        { Head + "string data = \"good record\"\nint coins = 5\nstring data = \"\"\n", "data", "good record", "the key \"data\" appears again (first on line 3)" },
        { Head + "string data = \"good record\"\nint data = 7\n", "data", "good record", "the key \"data\" appears again" },
        { Head + "float volume = 1e39\nstring data = \"good record\"\n", "volume", "", "the float 1e39 of key \"volume\" is beyond the float range" },
        { Head + "float volume = -3.5e38\nstring data = \"good record\"\n", "volume", "", "beyond the float range" },
    };

    [Theory]
    [MemberData(nameof(PartlyReadableFiles))]
    public void A_partly_readable_file_is_kept_aside_and_its_good_entries_survive_a_restart(string file, string key, string expected, string warning)
    {
        File.WriteAllText(PrefsPath, file);

        var store = Open();

        Assert.Equal(PrefsPath + Kept, store.DamagedFilePath);
        Assert.True(store.DamagedFileRecovered);
        Assert.Equal(file, File.ReadAllText(PrefsPath + Kept)); // byte for byte
        Assert.True(_log.Contains(LogLevel.Warning, warning), string.Join("\n", _log.Lines));
        Assert.Equal("good record", store.GetString("data"));
        if (expected.Length > 0) Assert.Equal(expected, store.GetString(key));
        else Assert.False(store.HasKey(key)); // refused, not read as infinity

        // Written again at once: a restart without any change still finds the good entries.
        store = Reopen(store);
        // No damage on the second open shows that the file left in place was already rewritten
        // with only the good entries.
        Assert.Null(store.DamagedFilePath);
        Assert.Equal("good record", store.GetString("data"));
    }

    [Theory]
    [InlineData("1e39", false)]
    [InlineData("-1e39", false)]
    [InlineData("3.4028235E+38", true)]
    [InlineData("Infinity", true)]
    [InlineData("-Infinity", true)]
    [InlineData("1e-50", true)] // underflow to zero loses nothing a float could hold
    public void Float_text_has_one_rule_for_the_file_and_the_command_line(string text, bool accepted)
    {
        // Infinity is accepted when spelled out, but a finite number too large for a float is
        // refused rather than rounded to infinity.
        Assert.Equal(accepted, PrefsFloat.TryParse(text, out _));
    }

    [Theory]
    [InlineData("prefs.txt")]
    [InlineData("prefs.txt.tmp")]
    public void A_folder_in_the_way_of_the_store_file_is_moved_aside_and_saving_works(string name)
    {
        // The folder gets a file inside, so simply deleting it would be noticed. It blocks either
        // the store file itself or the temporary file used while saving.
        Directory.CreateDirectory(_folder.File(name));
        File.WriteAllText(Path.Combine(_folder.File(name), "inside.txt"), "someone's file");

        var store = Open();
        store.SetInt("coins", 12);
        store.Save();

        Assert.Null(store.SaveProblem);
        Assert.False(store.HasUnsavedChanges);
        // Single also fails if the folder was set aside twice or not at all.
        var aside = Directory.GetDirectories(_folder.Path, name + ".damaged-*").Single();
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        store = Reopen(store);
        Assert.Equal(12, store.GetInt("coins"));
    }

    [Fact]
    public void A_folder_where_nothing_can_be_written_is_reported_at_open()
    {
        // Root may write almost anywhere; /proc refuses everyone.
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self")) return;

        // The constructor must not throw here; the problem is already known before any save is
        // tried.
        var store = Open("/proc");

        Assert.NotNull(store.SaveProblem);
        Assert.Contains("/proc", store.SaveProblem);
        store.SetInt("coins", 1); // the game plays on from memory
        Assert.Equal(1, store.GetInt("coins"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_and_the_store_works_from_memory()
    {
        // A file cannot have a folder below it, so the store's directory can never be created.
        File.WriteAllText(_folder.File("blocker"), "a file where the folder should be");

        var store = Open(Path.Combine(_folder.File("blocker"), "data"));

        Assert.NotNull(store.SaveProblem);
        store.SetString("lang", "en");
        // Save must return normally even though there is nowhere to write.
        store.Save();
        Assert.Equal("en", store.GetString("lang"));
    }

    [Fact]
    public async Task A_failed_write_is_a_save_problem_until_a_write_succeeds()
    {
        var store = Open();
        Assert.Null(store.SaveProblem);
        // Done after opening, because a folder already there at open would be moved aside and the
        // write would succeed.
        Directory.CreateDirectory(_folder.File("prefs.txt.tmp"));
        store.SetInt("coins", 100);
        // Reaching the delay starts the background write; the next line waits for it to end, and
        // the short tick after that lets the store take in the result.
        store.Tick(PrefsStore.SaveDelaySeconds);
        await store.BackgroundWriteEnded;
        store.Tick(0.016);

        Assert.Contains(PrefsPath, store.SaveProblem);

        Directory.Delete(_folder.File("prefs.txt.tmp"));
        // Save writes before it returns, so the problem is cleared without another tick.
        store.Save();
        Assert.Null(store.SaveProblem);
    }

    [Fact]
    public void Pausing_the_engine_writes_the_store()
    {
        using var engine = new Engine();
        var store = new PrefsStore(_folder.Path, clock: _clock);
        engine.AttachPrefs(store);
        store.SetInt("coins", 33);

        engine.SetPaused(true);

        // Read while the engine is still running, so the pause itself must have written the file,
        // not a later shutdown.
        Assert.Contains("int coins = 33", File.ReadAllText(PrefsPath, Encoding.UTF8));
    }
}
