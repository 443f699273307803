/*
 * Round-trips DataSave records through PrefsSerializer, which turns a record into NRBF bytes, then
 * base64 text, then a string in the host's preference store. Save and Load are checked through
 * that store, while Encode is compared directly with NrbfWriter's bytes. The remaining tests cover
 * absent, empty, unreadable and oversized text. A TestHost is created before the serializer is
 * used, because Save and Load take only a key and reach the host's store themselves.
 */
using System.Text.RegularExpressions;
using Brasswork.Engine.Testing;
using Brasswork.Game.Progress;
using Brasswork.Game.Tests.Progress.Nrbf;

namespace Brasswork.Game.Tests.Progress;

public class PrefsSerializerTests
{
    /// <summary>
    /// Lock identifiers run from "0part0" to "199part199", with every third one locked, and part
    /// set w holds w and w + 3, so set 7 is [7, 10]. Distinct values make a swapped or dropped
    /// element visible.
    /// </summary>
    private static DataSave LargeRecord()
    {
        var record = new DataSave { coin = 1234, version = 2, camoEquipList = [0, 1, 2, 3, 4, 5, 6, 0] };
        for (int i = 0; i < 200; i++) record.itemLockList.Add(new DataSave.ItemLock(i + "part" + i, i % 3 == 0));
        for (int w = 0; w < 8; w++) record.partEquipLis.Add(new DataSave.PartSet([w, w + 3]));
        return record;
    }

    [Fact]
    public void SavedTextIsOneLineOfPaddedStandardBase64AndReadsBack()
    {
        using var host = new TestHost();
        var record = LargeRecord();

        PrefsSerializer.Save("data", record);

        var text = host.Prefs.GetString("data");
        // In .NET, $ also matches before a final newline; the length check below catches that,
        // since one extra character breaks the multiple of four.
        Assert.Matches(new Regex("^[A-Za-z0-9+/]+={0,2}$"), text);
        Assert.Equal(0, text.Length % 4);
        Assert.True(text.Length > 1000);

        var back = PrefsSerializer.Load<DataSave>("data")!;
        Assert.Equal(1234, back.coin);
        Assert.Equal(record.itemLockList.Select(e => (e.nameObjId, e.isLock)), back.itemLockList.Select(e => (e.nameObjId, e.isLock)));
        Assert.Equal([7, 10], back.partEquipLis[7].numEquipPart);
        Assert.Equal(record.camoEquipList, back.camoEquipList);

        var untyped = Assert.IsType<DataSave>(PrefsSerializer.Load("data"));
        Assert.Equal(200, untyped.itemLockList.Count);
    }

    [Fact]
    public void RepeatedSavesWriteTheSameTextEvenAfterAFailedOne()
    {
        using var host = new TestHost();
        var record = LargeRecord();
        var first = PrefsSerializer.Encode(record);

        // A smaller record and then a failing one are encoded in between, so anything carried over
        // from either call would change the final text.
        PrefsSerializer.Encode(new DataSave { coin = 1 });
        var broken = new DataSave { itemLockList = [new("ok", true), new("bad\ud800", true)] };
        Assert.ThrowsAny<ArgumentException>(() => PrefsSerializer.Encode(broken));

        Assert.Equal(first, PrefsSerializer.Encode(record));
        Assert.Equal(Convert.ToBase64String(NrbfWriter.Write(record)), first);
    }

    [Fact]
    public void AbsentOrEmptyKeyLoadsAsNothing()
    {
        using var host = new TestHost();
        // An empty string is stored here, so the key exists; it must still load as null, just like
        // the absent key.
        host.Prefs.SetString("empty", "");

        Assert.Null(PrefsSerializer.Load("absent"));
        Assert.Null(PrefsSerializer.Load("empty"));
        Assert.Null(PrefsSerializer.Load<DataSave>("empty"));
    }

    /// <summary>
    /// The cases fail at successive stages: characters outside the base64 alphabet, valid base64
    /// holding an undecodable stream, and a well-formed stream whose root is Save instead of
    /// DataSave.
    /// </summary>
    public static TheoryData<string, Type> Unreadable() => new()
    {
        { "@@not base64@@", typeof(FormatException) },
        { Convert.ToBase64String([0, 1, 0, 0, 0, 255, 255]), typeof(NrbfFormatException) },
        { Convert.ToBase64String(NrbfWriter.Write(new Save())), typeof(NrbfFormatException) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableTextIsPassedOnAsAnError(string text, Type expected)
    {
        using var host = new TestHost();
        host.Prefs.SetString("data", text);

        // IsType needs the exact exception type, and Record.Exception gives null when nothing is
        // thrown, so a derived exception or a quiet null result both fail.
        Assert.IsType(expected, Record.Exception(() => PrefsSerializer.Load("data")));
        Assert.IsType(expected, Record.Exception(() => PrefsSerializer.Load<DataSave>("data")));
    }

    [Fact]
    public void OversizedTextIsRefusedBeforeDecoding()
    {
        using var host = new TestHost();
        host.Prefs.SetString("data", new string('A', PrefsSerializer.MaxTextLength + 4));

        var ex = Assert.Throws<NrbfFormatException>(() => PrefsSerializer.Load<DataSave>("data"));
        // Malformed streams raise the same exception type, so the message is what shows that the
        // size check refused the text.
        Assert.Contains("limit", ex.Message);
    }
}
