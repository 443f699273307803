/*
 * Exercises the prefs and save commands from setting a single value to exporting and importing a
 * whole store. Fill and Read open the store in the test process to prepare and inspect it, and
 * close it again before returning, because only one holder may have the folder at a time. Exe runs
 * the real program in between, while tests of exact error texts call StoreCommands directly with
 * string writers. The escaping and number parsing that the commands rely on are tested at the end
 * without a store.
 */
using System.Text;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Cli;

/// <summary>prefs and save on a temporary data folder, mostly through the real executable.</summary>
public class StoreToolTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["XDG_DATA_HOME"] = null, ["BRASSWORK_DATA_DIR"] = null };

    private static BrassworkProcess.Result Exe(TempFolder temp, params string[] args) =>
        BrassworkProcess.Run([.. args, "--data-dir", temp["data"]], NoDisplay, temp.Path);

    /// <summary>
    /// Disposing the store on return writes the values to disk and frees the folder, so a child
    /// process can open it next.
    /// </summary>
    private static void Fill(string folder, Action<PrefsStore> fill)
    {
        using var store = new PrefsStore(folder);
        fill(store);
    }

    /// <summary>
    /// The entries are copied into a list before the store is closed.
    /// </summary>
    private static List<(string Key, PrefsKind Kind, object Value)> Read(string folder)
    {
        using var store = new PrefsStore(folder);
        return store.Entries.ToList();
    }

    /// <summary>
    /// An unreadable store must not pass for an empty one: a script could otherwise take an empty
    /// export for a good backup. The optional file is the export target, which must not appear
    /// after the failure.
    /// </summary>
    [Theory]
    [InlineData("save", "export", "backup.json")]
    [InlineData("prefs", "list", null)]
    public void Reading_an_unreadable_store_fails_instead_of_answering_empty(string command, string sub, string? file)
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(Path.Combine(temp["data"], PrefsStore.DefaultFileName), "this is not a preferences file");
        var r = file == null ? Exe(temp, command, sub) : Exe(temp, command, sub, temp[file]);
        Assert.Equal(ExitCodes.RuntimeError, r.ExitCode);
        Assert.Contains("could not be read; it was kept as", r.Stderr);
        if (file != null) Assert.False(File.Exists(temp[file]));
        // The damaged file is kept under a new name, so the user's data can still be recovered by
        // hand.
        Assert.NotEmpty(Directory.GetFiles(temp["data"], PrefsStore.DefaultFileName + ".damaged-*"));
    }

    [Fact]
    public void Set_get_and_list_through_the_executable()
    {
        using var temp = new TempFolder();

        Assert.Equal(0, Exe(temp, "prefs", "set", "coins", "100", "--kind", "int").ExitCode);
        Assert.Equal(0, Exe(temp, "prefs", "set", "volume", "0.1", "--kind", "float").ExitCode);
        // The value holds a real tab and a real line break, which get prints raw and list prints
        // escaped.
        Assert.Equal(0, Exe(temp, "prefs", "set", "odd key", "tab\there\nline two", "--kind", "string").ExitCode);
        Assert.Equal(0, Exe(temp, "prefs", "set", "coins", "-7").ExitCode); // keeps its kind

        // A new key has no stored kind to fall back on, so --kind is required for it.
        var newKey = Exe(temp, "prefs", "set", "fresh", "1");
        Assert.Equal(ExitCodes.UsageError, newKey.ExitCode);
        Assert.Contains("--kind", newKey.Stderr);
        // The key exists as an int, so the text is checked against that kind and not stored as a
        // float.
        var notInt = Exe(temp, "prefs", "set", "coins", "12.5");
        Assert.Equal(ExitCodes.UsageError, notInt.ExitCode);
        Assert.Contains("not a 32-bit whole number", notInt.Stderr);

        var get = Exe(temp, "prefs", "get", "coins");
        Assert.Equal((0, "-7\n"), (get.ExitCode, get.Stdout));
        Assert.Equal("tab\there\nline two\n", Exe(temp, "prefs", "get", "odd key").Stdout);
        var missing = Exe(temp, "prefs", "get", "Coins"); // keys are case-sensitive
        Assert.Equal(ExitCodes.NoSuchKey, missing.ExitCode);
        Assert.Equal("", missing.Stdout);
        Assert.Contains("No such key: Coins", missing.Stderr);

        var list = Exe(temp, "prefs", "list");
        Assert.Equal(0, list.ExitCode);
        // Sorted by key, not in the order the keys were set: volume was set before "odd key". Tabs
        // separate the columns, which works because tabs inside a value are escaped. The refused
        // key "fresh" is absent.
        Assert.Equal("coins\tint\t-7\nodd key\tstring\ttab\\there\\nline two\nvolume\tfloat\t0.1\n", list.Stdout);
    }

    [Fact]
    public void Delete_all_is_refused_without_yes()
    {
        using var temp = new TempFolder();
        Fill(temp["data"], s => { s.SetInt("coins", 5); s.SetString("data", "record"); });

        var refused = Exe(temp, "prefs", "delete-all");
        Assert.Equal(ExitCodes.UsageError, refused.ExitCode);
        Assert.Contains("--yes", refused.Stderr);
        // The refusal has to leave both entries in place.
        Assert.Equal(2, Read(temp["data"]).Count);

        var done = Exe(temp, "prefs", "delete-all", "--yes");
        Assert.Equal(0, done.ExitCode);
        Assert.Contains("Deleted 2 entries", done.Stdout);
        Assert.Empty(Read(temp["data"]));
    }

    [Fact]
    public void Export_and_import_keep_every_value_exactly_and_back_up_the_replaced_store()
    {
        using var temp = new TempFolder();
        // A NaN with extra bits set, which turns into a plain NaN if it passes through ordinary
        // number text.
        var nanWithPayload = BitConverter.Int32BitsToSingle(0x7FC00123);
        Fill(temp["data"], s =>
        {
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            // Negative zero equals zero in a normal comparison, so a lost sign would go unnoticed
            // without the bit comparison below.
            s.SetFloat("negzero", -0f);
            s.SetFloat("tiny", float.Epsilon);
            s.SetFloat("third", 1f / 3f);
            s.SetFloat("inf", float.NegativeInfinity);
            s.SetFloat("nan", nanWithPayload);
            s.SetString("text", "Привет 你好 😀 \"quoted\" \\ \t\n\u0001");
            // An empty key and an empty value are both legal and must survive the trip.
            s.SetString("", "empty key");
            s.SetString("empty", "");
        });
        var original = Read(temp["data"]);
        var file = temp["backup.json"];

        var export = Exe(temp, "save", "export", file);
        Assert.True(export.ExitCode == 0, export.Stderr);
        Assert.Contains("\"format\": \"brasswork-prefs\"", File.ReadAllText(file));
        Assert.Contains("你好", File.ReadAllText(file)); // readable, not \u-escaped

        File.WriteAllText(file + ".keep", File.ReadAllText(file));
        // The target exists by now, so a second export needs --force.
        var again = Exe(temp, "save", "export", file);
        Assert.Equal(ExitCodes.UsageError, again.ExitCode);
        Assert.Contains("--force", again.Stderr);
        Assert.Equal(0, Exe(temp, "save", "export", file, "--force").ExitCode);

        // Another machine's store, replaced by the import.
        File.Delete(temp["data/prefs.txt"]);
        Fill(temp["data"], s => s.SetInt("other", 1));
        // Taken after Fill has closed the store, so these are the exact bytes the backup must
        // hold.
        var before = File.ReadAllBytes(temp["data/prefs.txt"]);

        var import = Exe(temp, "save", "import", file);
        Assert.True(import.ExitCode == 0, import.Stderr);
        // Ten is the number of values set above, counting the empty key.
        Assert.Contains("Imported 10 entries", import.Stdout);

        var now = Read(temp["data"]);
        // Zip stops at the shorter list, so the counts are compared first; otherwise missing
        // entries would go unseen.
        Assert.Equal(original.Count, now.Count);
        foreach (var ((k1, kind1, v1), (k2, kind2, v2)) in original.Zip(now))
        {
            Assert.Equal((k1, kind1), (k2, kind2));
            // Compares the bits, which tells -0 from 0 and keeps the NaN payload in view.
            if (v1 is float f1) Assert.Equal(BitConverter.SingleToInt32Bits(f1), BitConverter.SingleToInt32Bits((float)v2));
            else Assert.Equal(v1, v2);
        }
        var backup = Assert.Single(Directory.GetFiles(temp["data"], "prefs.txt" + StoreCommands.BackupInfix + "*"));
        Assert.Equal(before, File.ReadAllBytes(backup));
    }

    public static TheoryData<string, string> BadImports() => new()
    {
        { "not json", "not valid JSON" },
        { "[]", "not a JSON object" },
        { """{"format":"other","version":1,"entries":[]}""", "\"format\" must be" },
        { """{"format":"brasswork-prefs","version":2,"entries":[]}""", "\"version\" must be 1" },
        { """{"format":"brasswork-prefs","version":1}""", "\"entries\" must be an array" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"int","value":1},{"key":"b","kind":"int","value":1.5}]}""", "entry 1: key \"b\": an int value" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"int","value":2147483648}]}""", "an int value" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"int","value":"1"}]}""", "an int value" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"float","value":1e39}]}""", "a float value" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"float","value":"0.5"}]}""", "a float value" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"string","value":3}]}""", "a string value" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"bool","value":true}]}""", "\"kind\" must be" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"int"}]}""", "\"value\" is missing" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"kind":"int","value":1}]}""", "\"key\" must be a string" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"int","value":1},{"key":"a","kind":"int","value":2}]}""", "appears twice" },
        { """{"format":"brasswork-prefs","version":1,"entries":[{"key":"a","kind":"string","value":"\ud800"}]}""", "not valid Unicode" },
        { "{\"format\":\"brasswork-prefs\",\"version\":1,\"entries\":[{\"key\":\"" + new string('k', 1025) + "\",\"kind\":\"int\",\"value\":1}]}", "longer than 1024" },
    };

    /// <summary>
    /// Some cases hold a good entry before the bad one, so the import has to check the whole file
    /// before it changes anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadImports))]
    public void A_bad_import_changes_nothing_and_says_why(string content, string reason)
    {
        using var temp = new TempFolder();
        Fill(temp["data"], s => s.SetInt("coins", 42));
        var before = File.ReadAllBytes(temp["data/prefs.txt"]);
        File.WriteAllText(temp["bad.json"], content);
        var err = new StringWriter();

        int code = new StoreCommands(new StringWriter(), err).Import(temp["data"], temp["bad.json"]);

        Assert.Equal(ExitCodes.UsageError, code);
        Assert.Contains("Not imported, the store is unchanged", err.ToString());
        Assert.Contains(reason, err.ToString());
        // Compares whole files, so even a rewrite with the same values in another layout would
        // fail.
        Assert.Equal(before, File.ReadAllBytes(temp["data/prefs.txt"]));
        // A backup is made only for an import that goes ahead.
        Assert.Empty(Directory.GetFiles(temp["data"], "*" + StoreCommands.BackupInfix + "*"));
    }

    [Fact]
    public void An_import_file_over_the_size_limit_is_not_read()
    {
        using var temp = new TempFolder();
        // One byte over the limit, set by length alone without writing any content.
        using (var f = File.Create(temp["huge.json"])) f.SetLength(StoreDocument.MaxFileBytes + 1); // sparse: no disk used
        var err = new StringWriter();

        Assert.Equal(ExitCodes.UsageError, new StoreCommands(new StringWriter(), err).Import(temp["data"], temp["huge.json"]));
        Assert.Contains("larger than", err.ToString());
    }

    /// <summary>
    /// Repeats one bad import through the real program, to show that the error and the exit code
    /// come through to the shell.
    /// </summary>
    [Fact]
    public void The_executable_refuses_a_bad_import_with_exit_code_2()
    {
        using var temp = new TempFolder();
        Fill(temp["data"], s => s.SetInt("coins", 42));
        File.WriteAllText(temp["bad.json"], "{\"format\":\"brasswork-prefs\",\"version\":1,\"entries\":[{\"key\":\"coins\",\"kind\":\"int\",\"value\":\"lots\"}]}");

        var r = Exe(temp, "save", "import", temp["bad.json"]);

        Assert.Equal(ExitCodes.UsageError, r.ExitCode);
        Assert.Contains("entry 0: key \"coins\"", r.Stderr);
        Assert.Equal(42, (int)Read(temp["data"]).Single().Value);
    }

    [Fact]
    public void Every_store_command_fails_with_exit_code_5_while_another_copy_holds_the_folder()
    {
        using var temp = new TempFolder();
        // Stays open until the end of the method, so each child in the loop finds the folder
        // taken.
        using var running = new PrefsStore(temp["data"]); // the game, running on the same folder
        running.SetInt("coins", 9);
        // Written out now because the last check reads the file while the store is still open.
        running.Save();

        foreach (var args in new[] { new[] { "prefs", "list" }, ["prefs", "set", "coins", "1"], ["save", "import", temp["x.json"]] })
        {
            // The import file is valid, so the lock is the only reason left for the command to
            // fail.
            if (args[0] == "save") File.WriteAllText(temp["x.json"], "{\"format\":\"brasswork-prefs\",\"version\":1,\"entries\":[]}");
            var r = Exe(temp, args);
            Assert.True(r.ExitCode == ExitCodes.DataFolderInUse, $"{string.Join(' ', args)}: {r.ExitCode} {r.Stderr}");
            Assert.Contains("Another copy of Brasswork is already using the data folder", r.Stderr);
        }
        // Checks both the holder's memory and the file: neither "set coins 1" nor the empty import
        // got through.
        Assert.Equal(9, running.GetInt("coins"));
        Assert.Contains("int coins = 9", File.ReadAllText(temp["data/prefs.txt"]));
    }

    /// <summary>
    /// Two different failures: no record at all is NoSuchKey, while a record that is present but
    /// cannot be understood is a RuntimeError.
    /// </summary>
    [Fact]
    public void Save_show_without_a_progress_record_says_so_with_exit_code_6()
    {
        using var temp = new TempFolder();
        var err = new StringWriter();
        var output = new StringWriter();

        Assert.Equal(ExitCodes.NoSuchKey, new StoreCommands(output, err).Show(temp["data"]));
        Assert.Contains("No progress has been saved yet", err.ToString());
        // The message goes to the error writer only, so a script reading the output sees nothing.
        Assert.Equal("", output.ToString());

        Fill(temp["data"], s => s.SetString("data", "not a record"));
        Assert.Equal(ExitCodes.RuntimeError, new StoreCommands(output, err).Show(temp["data"]));
    }

    /// <summary>
    /// The backslash itself is doubled, so an escaped tab can be told from a typed backslash and t.
    /// U+2028 is escaped because it is a line separator, while the emoji, a valid surrogate pair,
    /// is left alone.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\tb", "a\\tb")]
    [InlineData("line\r\nnext", "line\\r\\nnext")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("\u0001\u007F\u2028", "\\u0001\\u007F\\u2028")]
    [InlineData("😀", "😀")]
    public void Listed_values_stay_on_one_line(string value, string shown)
    {
        Assert.Equal(shown, PrefsText.Escape(value));
    }

    [Fact]
    public void A_lone_surrogate_is_listed_as_an_escape_and_refused_by_export()
    {
        Assert.Equal("\\uD800x", PrefsText.Escape("\ud800x"));
        using var temp = new TempFolder();
        // The store accepts such a string, so the trouble surfaces only at export, which fails and
        // names the key.
        Fill(temp["data"], s => s.SetString("broken", "\ud800"));
        var err = new StringWriter();

        Assert.Equal(ExitCodes.RuntimeError, new StoreCommands(new StringWriter(), err).Export(temp["data"], temp["out.json"], force: false));
        Assert.Contains("key \"broken\"", err.ToString());
        // Nothing may be left at the target, not even the part before the bad entry.
        Assert.False(File.Exists(temp["out.json"]));
    }

    /// <summary>
    /// A decimal comma is refused, and so is a finite number too large for a float. Infinity and
    /// NaN are accepted when spelled out, including the form that carries the exact bits of a NaN.
    /// </summary>
    [Theory]
    [InlineData("0.5", true)]
    [InlineData("-1e3", true)]
    [InlineData("NaN", true)]
    [InlineData("-Infinity", true)]
    [InlineData("NaN(0x7FC00123)", true)]
    [InlineData("1e39", false)] // would silently become infinity
    [InlineData("0,5", false)]
    [InlineData("", false)]
    public void Floats_are_read_strictly(string text, bool ok)
    {
        Assert.Equal(ok, PrefsText.TryParseFloat(text, out _));
    }
}
