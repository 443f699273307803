/*
 * Starts Setting on a "data" text that cannot be read and checks that the text survives under a
 * backup key while play continues with a fresh record. The record has to be placed in the store
 * before Start, since it is read during startup. Backup keys are tried in order, from data_damaged
 * to data_damaged_2 and onwards up to Setting.MAX_DAMAGED_COPIES, and an occupied one is left
 * alone. An empty text counts as no record and needs no backup.
 */
using Brasswork.Engine;
using Brasswork.Game.Progress;
using Brasswork.Game.Tests.Progress.Nrbf;
using static Brasswork.Game.Tests.Progress.ProgressTestSupport;

namespace Brasswork.Game.Tests.Progress;

/// <summary>An unreadable "data" is kept aside before a new record replaces it.</summary>
public class SettingDamagedRecordTests
{
    /// <summary>
    /// Pairs an unreadable text with a fragment expected in the logged reason. The cases are
    /// invalid base64, bytes that are not a valid stream, a valid stream of the wrong class, and a
    /// DataSave stream cut after 40 bytes.
    /// </summary>
    public static TheoryData<string, string> Unreadable() => new()
    {
        { "not base64 at all!", "Base-64" },
        { Convert.ToBase64String([1, 2, 3, 4, 5, 6, 7, 8]), "not valid" },
        { Convert.ToBase64String(NrbfWriter.Write(new Save { coin = 9 })), "Save" },
        { Convert.ToBase64String(NrbfWriter.Write(new DataSave())[..40]), "not valid" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableRecordIsKeptAsDamagedAndANewOneIsBuilt(string text, string reasonPart)
    {
        using var host = Host(SmallCatalogue());
        host.Prefs.SetString(Setting.DATA_KEY, text);

        var setting = Start(host);

        // The backup must equal the original text exactly, so the copy is made from the raw string
        // and not from anything decoded.
        Assert.Equal(text, host.Prefs.GetString("data_damaged"));
        Assert.True(host.Logs.Contains(LogLevel.Error, "Progress record could not be read; kept as data_damaged: "));
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("Progress record could not be read", StringComparison.Ordinal) && l.Contains(reasonPart, StringComparison.Ordinal));
        Assert.True(host.Logs.Contains("NEW DATA"));
        Assert.Equal(2, setting.ds.version);
        // Comparing with the store shows that the new record was also saved, replacing the
        // unreadable text under "data".
        Assert.Equal(Ids(setting.ds), Ids(StoredRecord(host.Prefs)));
    }

    [Fact]
    public void EarlierBackupsAreNeverOverwritten()
    {
        using var host = Host(SmallCatalogue());
        // The first backup key has no number and the next ends in _2. With both taken, the search
        // moves on and the text lands in data_damaged_3.
        host.Prefs.SetString("data_damaged", "first");
        host.Prefs.SetString("data_damaged_2", "second");
        host.Prefs.SetString(Setting.DATA_KEY, "third!");

        Start(host);

        Assert.Equal("first", host.Prefs.GetString("data_damaged"));
        Assert.Equal("second", host.Prefs.GetString("data_damaged_2"));
        Assert.Equal("third!", host.Prefs.GetString("data_damaged_3"));
        Assert.True(host.Logs.Contains("kept as data_damaged_3"));
    }

    [Fact]
    public void WithEveryBackupTakenTheFailureIsLoggedAndNoBackupIsTouched()
    {
        using var host = Host(SmallCatalogue());
        // DamagedKey counts from 1, and the upper bound is included, so this loop leaves no free
        // backup key.
        for (int n = 1; n <= Setting.MAX_DAMAGED_COPIES; n++) host.Prefs.SetString(Setting.DamagedKey(n), "old" + n);
        host.Prefs.SetString(Setting.DATA_KEY, "%%%");

        var setting = Start(host);

        for (int n = 1; n <= Setting.MAX_DAMAGED_COPIES; n++) Assert.Equal("old" + n, host.Prefs.GetString(Setting.DamagedKey(n)));
        Assert.True(host.Logs.Contains(LogLevel.Error, "could not be kept"));
        // Failing to keep a backup does not stop startup: a version 2 record is still built.
        Assert.Equal(2, setting.ds.version);
    }

    [Fact]
    public void EmptyRecordBuildsANewOneWithoutABackup()
    {
        using var host = Host(SmallCatalogue());
        host.Prefs.SetString(Setting.DATA_KEY, "");

        var setting = Start(host);

        Assert.False(host.Prefs.HasKey("data_damaged"));
        Assert.True(host.Logs.Contains("NEW DATA"));
        Assert.Equal(2, setting.ds.version);
    }
}
