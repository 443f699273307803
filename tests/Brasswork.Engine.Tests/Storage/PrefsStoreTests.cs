/*
 * Checks the normal life of the preferences store: typed values that survive a restart, the text
 * format on disk, delayed background saving, damaged files and the folder lock. Time for saving
 * moves only through Tick, so a test sets a value, ticks past the delay, awaits
 * BackgroundWriteEnded and ticks once more before it reads the state. A restart is played by
 * disposing a store and opening another on the same folder. While a store is open its lock blocks
 * a second one, so tests that must see the disk at that moment open a copy of the file in another
 * folder.
 */
using System.Text;

namespace Brasswork.Engine.Tests;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// Fixes the time stamp in the names of set-aside files, which the damage tests spell out in
    /// full.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 22, 19, 40, 1, TimeSpan.Zero);

    private readonly TempFolder _folder = new();
    private readonly FakeClock _clock = new(Now);
    private readonly CaptureLogSink _log = CaptureLogSink.Attach();
    private readonly List<PrefsStore> _opened = [];
    /// <summary>
    /// Extra folders made by ReadOnlyCopy, kept so that Dispose can remove them.
    /// </summary>
    private readonly List<TempFolder> _copies = [];

    public void Dispose()
    {
        // Stores close before their folders are deleted, since closing may write and releases the
        // lock file. Some were already disposed by a test, so a second Dispose must do no harm.
        foreach (var store in _opened) store.Dispose();
        _log.Dispose();
        _folder.Dispose();
        foreach (var copy in _copies) copy.Dispose();
    }

    private string PrefsPath => _folder.File("prefs.txt");

    private PrefsStore Open()
    {
        var store = new PrefsStore(_folder.Path, clock: _clock);
        _opened.Add(store);
        return store;
    }

    /// <summary>Closes the store and opens a fresh one on the same folder, as a restart would.</summary>
    private PrefsStore Reopen(PrefsStore store)
    {
        // Disposing writes pending changes and frees the lock; without it the new store would be
        // refused.
        store.Dispose();
        return Open();
    }

    /// <summary>
    /// Each string attacks one part of the line format: quotes and backslashes the escaping, "="
    /// the split between key and value, "#" the comment rule, line breaks the one-entry-per-line
    /// rule. Lone surrogates have no valid UTF-8 form, so they survive only if they are escaped.
    /// </summary>
    public static TheoryData<string> TrickyStrings => new()
    {
        "",
        "plain",
        "line one\nline two\r\nline three\r",
        "quote \" backslash \\ and \\n that is not an escape",
        "key = value = more",
        "# looks like a comment",
        "\tleading tab and trailing spaces  ",
        "Не найден ключ локализации: ",
        "未找到指定对象，请添加后再试",
        "日本語のテキスト",
        "emoji 🔫💥 outside the basic plane",
        "lone surrogates \uD800 and \uDFFF",
        "controls \u0000\u0001\u001F\u007F\u0085",
        "separators \u2028\u2029 and bom \uFEFF",
        "\"",
        "\\",
        "\\u0041",
        "AAEAAAD/////AQAAAAAAAAAMAgAAAA==",
    };

    [Theory]
    [MemberData(nameof(TrickyStrings))]
    public void Strings_survive_a_restart_both_as_keys_and_as_values(string text)
    {
        var store = Open();
        store.SetString("value", text);
        store.SetString(text, "under a tricky key");
        // Adds a third key that shares the tricky text but holds an int. "# looks like a
        // comment#int", for example, must still be read as a key and not skipped as a comment.
        store.SetInt(text + "#int", 5);

        store = Reopen(store);

        Assert.Equal(text, store.GetString("value"));
        Assert.Equal("under a tricky key", store.GetString(text));
        Assert.Equal(5, store.GetInt(text + "#int"));
        // A file the store wrote itself must never count as damaged.
        Assert.Null(store.DamagedFilePath);
    }

    /// <summary>
    /// Values travel as raw bits because float comparison would hide losses: -0f equals 0f, and NaN
    /// does not equal itself. The last three entries are NaNs that differ only in their bits.
    /// </summary>
    public static TheoryData<int> FloatBits => new()
    {
        BitConverter.SingleToInt32Bits(0f),
        BitConverter.SingleToInt32Bits(-0f),
        BitConverter.SingleToInt32Bits(0.1f),
        BitConverter.SingleToInt32Bits(1f / 3f),
        BitConverter.SingleToInt32Bits(16777216f),
        BitConverter.SingleToInt32Bits(float.Epsilon),
        BitConverter.SingleToInt32Bits(1.17549435E-38f),
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(float.MinValue),
        BitConverter.SingleToInt32Bits(float.PositiveInfinity),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
        BitConverter.SingleToInt32Bits(float.NaN),
        0x7FC00000,
        0x7FC00001,
        unchecked((int)0xFFFFFFFF),
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_survive_a_restart_bit_for_bit(int bits)
    {
        var store = Open();
        store.SetFloat("f", BitConverter.Int32BitsToSingle(bits));

        store = Reopen(store);

        // The default of 42 is not among the tested values, so a lost key cannot pass for a stored
        // one.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.GetFloat("f", 42f)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Integers_survive_a_restart(int value)
    {
        var store = Open();
        store.SetInt("i", value);

        store = Reopen(store);

        // As with floats, 42 is never stored, so it shows up only if the key was lost.
        Assert.Equal(value, store.GetInt("i", 42));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var store = Open();
        store.SetInt("Sound", 1);
        store.SetInt("sound", 2);
        store.SetString("SOUND", "three");

        store = Reopen(store);

        Assert.Equal(1, store.GetInt("Sound"));
        Assert.Equal(2, store.GetInt("sound"));
        Assert.Equal("three", store.GetString("SOUND"));
        // A fourth spelling that was never set finds nothing, so lookups do not fall back to
        // ignoring case.
        Assert.False(store.HasKey("sOuNd"));
    }

    [Fact]
    public void Absent_keys_read_as_the_callers_default()
    {
        var store = Open();

        Assert.False(store.HasKey("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        // A null default comes back as null, whereas leaving the default out gives an empty
        // string.
        Assert.Null(store.GetString("missing", null));
    }

    [Fact]
    public void Setting_another_kind_replaces_the_value_and_reading_the_old_kind_gives_the_default()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.SetFloat("k", 0.5f);
        store.SetString("k", "now a string");

        store = Reopen(store);

        Assert.True(store.HasKey("k"));
        Assert.Equal("now a string", store.GetString("k"));
        // The key exists but now holds a string, so number reads return the default instead of
        // converting or failing.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        // Three sets under one key leave one entry, that of the last kind.
        Assert.Equal(("k", PrefsKind.String, (object)"now a string"), Assert.Single(store.Entries));

        // The other direction, without a restart: an int read as a string also gives the default,
        // null included.
        store.SetInt("n", 3);
        Assert.Equal("", store.GetString("n"));
        Assert.Null(store.GetString("n", null));
    }

    [Fact]
    public void Entries_lists_every_key_with_its_kind_in_key_order()
    {
        var store = Open();
        store.SetString("b", "text");
        store.SetFloat("a", 0.25f);
        store.SetInt("C", 4);

        // Order follows character codes, not the alphabet of a language: "C" (67) comes before "a"
        // (97).
        Assert.Equal(
            [("C", PrefsKind.Int, (object)4), ("a", PrefsKind.Float, 0.25f), ("b", PrefsKind.String, "text")],
            store.Entries.ToArray());
    }

    [Fact]
    public void Deleting_keys_is_kept_across_a_restart()
    {
        var store = Open();
        store.SetInt("keep", 1);
        store.SetInt("drop", 2);
        store.DeleteKey("drop");
        // Deleting an absent key is allowed and must not disturb the others.
        store.DeleteKey("never there");

        store = Reopen(store);
        Assert.True(store.HasKey("keep"));
        Assert.False(store.HasKey("drop"));

        // Reopening afterwards shows that an emptied store is written too, so old entries do not
        // come back from disk.
        store.DeleteAll();
        store = Reopen(store);
        Assert.Empty(store.Entries);
    }

    [Fact]
    public void The_file_is_plain_text_with_a_header_and_one_entry_per_line()
    {
        var store = Open();
        store.SetInt("Sound", 1);
        store.SetFloat("volume", 0.5f);
        store.SetString("data", "a \"b\"\nc");
        store.SetString("my key", "Привет");
        store.Save();

        var bytes = File.ReadAllBytes(PrefsPath);
        Assert.NotEqual(0xEF, bytes[0]); // no BOM
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        Assert.StartsWith("# ", lines[0]);
        // Entries are sorted by character code, which puts "Sound" before "data". A key is quoted
        // only when it needs it, as "my key" does for its space, and non-ASCII text stays
        // readable. The last empty item comes from the newline that ends the file.
        Assert.Equal(
            ["version 1", "int Sound = 1", "string data = \"a \\\"b\\\"\\nc\"", "string \"my key\" = \"Привет\"", "float volume = 0.5", ""],
            lines[1..]);
    }

    [Fact]
    public void A_hand_edited_file_with_comments_crlf_and_a_bom_loads()
    {
        var text = "# edited by hand\r\n\r\nversion 1\r\n# the sound switch\r\nint Sound = 0\r\nfloat volume = 1e-3\r\nstring \"with space\" = \"x\\ty\"\r\n";
        // The true argument makes the encoder put a byte order mark first, as some text editors
        // do.
        File.WriteAllText(PrefsPath, text, new UTF8Encoding(true));

        var store = Open();

        Assert.Null(store.DamagedFilePath);
        // The default of 1 differs from the stored 0, so a skipped line would be noticed.
        Assert.Equal(0, store.GetInt("Sound", 1));
        Assert.Equal(0.001f, store.GetFloat("volume"));
        Assert.Equal("x\ty", store.GetString("with space"));
    }

    [Fact]
    public async Task Changes_are_written_only_after_a_quiet_second()
    {
        var store = Open();
        store.SetInt("Sound", 1);

        store.Tick(0.6);
        store.SetInt("Sound", 0); // a new change restarts the quiet interval
        // The ticks now add up to 1.2 seconds, but only 0.6 have passed since the last change, so
        // nothing may be written yet.
        store.Tick(0.6);
        Assert.False(store.WriteInFlight);
        Assert.False(File.Exists(PrefsPath));

        // Brings the quiet time to 1.1 seconds, which starts the write.
        store.Tick(0.5);
        await store.BackgroundWriteEnded;
        // The finished write is taken into account on a tick; only then is HasUnsavedChanges
        // expected to be false.
        store.Tick(0.016);

        Assert.False(store.HasUnsavedChanges);
        using var fresh = ReadOnlyCopy();
        Assert.Equal(0, fresh.GetInt("Sound", 1));
    }

    [Fact]
    public async Task Changes_every_frame_are_still_written_within_the_longest_delay()
    {
        var store = Open();
        int frame = 0;
        // A change comes every 0.1 seconds, so the quiet interval never passes and only the upper
        // limit can start a write. The cap of 1000 frames makes a missing write fail the test
        // rather than hang it.
        for (; frame < 1000 && !store.WriteInFlight; frame++)
        {
            store.SetInt("frame", frame);
            store.Tick(0.1);
        }
        await store.BackgroundWriteEnded;

        // Frames times 0.1 is the simulated time until the write began. The lower margin allows
        // for rounding in the added ticks, the upper one for about two frames.
        Assert.InRange(frame * 0.1, PrefsStore.MaxUnsavedSeconds - 0.01, PrefsStore.MaxUnsavedSeconds + 0.2);
        using var fresh = ReadOnlyCopy();
        Assert.True(fresh.HasKey("frame"));
    }

    [Fact]
    public void Setting_the_value_already_stored_writes_nothing()
    {
        var store = Open();
        store.SetInt("Sound", 1);
        // NaN is unequal to itself under ==, so a plain comparison would see a change on each set
        // and write again and again.
        store.SetFloat("nan", float.NaN);
        store.Save();

        store.SetInt("Sound", 1);
        store.SetFloat("nan", float.NaN);

        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public async Task Writing_leaves_no_temp_file_and_a_stale_one_is_cleared_at_open()
    {
        File.WriteAllText(_folder.File("prefs.txt.tmp"), "half a file from a crash");
        var store = Open();
        // Opening alone clears the leftover; no save is needed.
        Assert.False(File.Exists(_folder.File("prefs.txt.tmp")));

        // A value of 100,000 characters makes the write a sizeable one.
        store.SetString("data", new string('x', 100_000));
        store.Tick(PrefsStore.SaveDelaySeconds);
        await store.BackgroundWriteEnded;
        store.Save();

        // The lock file belongs in the list because the store is still open.
        Assert.Equal(["prefs.lock", "prefs.txt"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Dispose_writes_unsaved_changes()
    {
        var store = Open();
        store.SetString("lang", "zh");
        // Far short of the delay, so no background write has started and only Dispose can put the
        // value on disk.
        store.Tick(0.1);

        store.Dispose();

        using var fresh = ReadOnlyCopy();
        Assert.Equal("zh", fresh.GetString("lang"));
    }

    [Fact]
    public async Task A_failed_write_is_logged_and_retried()
    {
        var store = Open();
        // Placed after opening, since a folder there at open would be cleared out of the way.
        Directory.CreateDirectory(_folder.File("prefs.txt.tmp")); // the temp file cannot be created
        store.SetInt("coins", 100);
        store.Tick(PrefsStore.SaveDelaySeconds);
        await store.BackgroundWriteEnded;
        store.Tick(0.016);

        Assert.True(_log.Contains(LogLevel.Error, "Preferences could not be saved to " + PrefsPath));
        // The failed change stays marked as unsaved, which is what makes a later tick try again.
        Assert.True(store.HasUnsavedChanges);
        Assert.False(File.Exists(PrefsPath));

        Directory.Delete(_folder.File("prefs.txt.tmp"));
        // With the obstacle gone, another full delay is enough for the retry; no new change is
        // needed.
        store.Tick(PrefsStore.SaveDelaySeconds);
        await store.BackgroundWriteEnded;
        store.Tick(0.016);

        Assert.False(store.HasUnsavedChanges);
        // A success after a failure is announced, so the log shows that the earlier error is over.
        Assert.True(_log.Contains(LogLevel.Info, "Preferences saved to " + PrefsPath + " again"));
        using var fresh = ReadOnlyCopy();
        Assert.Equal(100, fresh.GetInt("coins"));
    }

    /// <summary>
    /// No row yields a usable entry: the version line is missing or unknown, or the only entry is
    /// malformed. 99999999999 is above the int limit of 2147483647. In the last row 0xC3 opens a
    /// two-byte UTF-8 sequence, but 0x28 cannot continue it, so the bytes are not valid text.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Encoding.UTF8.GetBytes("this is not a preferences file"),
        Encoding.UTF8.GetBytes("# header only\n"),
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("# h\nversion 2\nint a = 1\n"),
        Encoding.UTF8.GetBytes("# h\nversion 1\nint a = twelve\n"),
        Encoding.UTF8.GetBytes("# h\nversion 1\nint a = 99999999999\n"),
        Encoding.UTF8.GetBytes("# h\nversion 1\nstring s = \"no closing quote\n"),
        Encoding.UTF8.GetBytes("# h\nversion 1\nstring s = \"bad \\q escape\"\n"),
        Encoding.UTF8.GetBytes("# h\nversion 1\nbool b = 1\n"),
        Encoding.UTF8.GetBytes("# h\nversion 1\nint a 1\n"),
        (byte[])[.. Encoding.UTF8.GetBytes("# h\nversion 1\nstring s = \""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"\n")],
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_byte_for_byte_and_the_store_starts_empty(byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        var kept = PrefsPath + ".damaged-20261222T194001Z";
        Assert.Equal(kept, store.DamagedFilePath);
        // Compared as bytes, because decoding invalid UTF-8 to text would already change it.
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Empty(store.Entries);
        Assert.True(_log.Contains(LogLevel.Error,
            $"Preferences file could not be read; kept as {kept}; starting from an empty store"));

        // The fresh store must be able to save under the normal name without touching the file it
        // set aside.
        store.SetInt("Sound", 1);
        store.Save();
        store = Reopen(store);

        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Equal(1, store.GetInt("Sound"));
        // The new file is sound, so the old damage is not reported a second time.
        Assert.Null(store.DamagedFilePath);
    }

    [Fact]
    public void An_older_kept_file_with_the_same_time_is_not_overwritten()
    {
        var first = PrefsPath + ".damaged-20261222T194001Z";
        // Takes the name the store would choose at this clock time, forcing it to find another.
        File.WriteAllText(first, "first damaged copy");
        File.WriteAllText(PrefsPath, "second damaged copy");

        var store = Open();

        // The clash is solved by a counter starting at 2, leaving both damaged files complete.
        Assert.Equal(first + "-2", store.DamagedFilePath);
        Assert.Equal("first damaged copy", File.ReadAllText(first));
        Assert.Equal("second damaged copy", File.ReadAllText(first + "-2"));
    }

    [Fact]
    public void A_second_store_on_the_same_folder_is_refused_until_the_first_is_closed()
    {
        var first = Open();

        // Built directly rather than through Open, since a constructor that throws leaves no store
        // to track.
        var ex = Assert.Throws<PrefsStoreLockedException>(() => new PrefsStore(_folder.Path));
        Assert.Equal(
            $"Another copy of Brasswork is already using the data folder {_folder.Path}. Close it first, or start with --data-dir <other folder>.",
            ex.Message);
        // The refused attempt must not delete the lock file that the first store still holds.
        Assert.True(File.Exists(_folder.File("prefs.lock")));

        first.Dispose();
        Assert.False(File.Exists(_folder.File("prefs.lock")));
        // Opening again proves that the lock itself was released and not just its file removed.
        Open().Dispose();
    }

    [Fact]
    public void A_lock_held_outside_this_store_is_refused()
    {
        // Another process holds the lock the same way: an exclusive open of the lock file.
        using (new FileStream(_folder.File("prefs.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // The stream above shares access with nobody, so the store's own attempt to open the
            // file fails for as long as the block lasts.
            Assert.Throws<PrefsStoreLockedException>(() => new PrefsStore(_folder.Path));
        }

        Open().SetInt("after", 1); // the refused attempt left nothing behind
    }

    [Fact]
    public void A_null_key_is_reported_and_ignored()
    {
        var store = Open();

        // The store logs the null key and carries on, so neither the write nor the reads below may
        // throw.
        store.SetInt(null!, 1);
        Assert.Equal(3, store.GetInt(null!, 3));
        Assert.False(store.HasKey(null!));

        Assert.Empty(store.Entries);
        Assert.True(_log.Contains(LogLevel.Error, "null key"));
    }

    /// <summary>Opens a copy of what is on disk now, in another folder, so the open store's lock does not interfere.</summary>
    private PrefsStore ReadOnlyCopy()
    {
        var copy = new TempFolder();
        _copies.Add(copy);
        // Throws if nothing has been written yet, so a test that uses this also proves that the
        // file exists.
        File.Copy(PrefsPath, copy.File("prefs.txt"));
        var store = new PrefsStore(copy.Path);
        // Tracked like the others, so the copy's store is closed before Dispose removes its
        // folder.
        _opened.Add(store);
        return store;
    }
}
