/*
 * Checks the JSON view of a progress record, first built directly from a DataSave and then read
 * from the "data" key of a preference store. Describe is parsed back with JsonDocument, so the
 * tests depend on property names and values, not on formatting. The reading methods turn a missing
 * or unreadable record into a message instead of an exception.
 */
using System.Text.Json;
using Brasswork.Engine.Testing;
using Brasswork.Game.Progress;

namespace Brasswork.Game.Tests.Progress;

public class ProgressJsonTests
{
    private static DataSave Record()
    {
        // Only weapon 2 has a camouflage and parts, while the other seven have zero and empty
        // lists, so an index shifted by one would show up in the assertions.
        var record = new DataSave { coin = 90, version = 2, camoEquipList = [0, 0, 3, 0, 0, 0, 0, 0] };
        record.itemLockList.Add(new("choose1", true));
        record.itemLockList.Add(new("5part2", false));
        for (int w = 0; w < 8; w++) record.partEquipLis.Add(new DataSave.PartSet(w == 2 ? [4, 9] : []));
        return record;
    }

    [Fact]
    public void DescribeListsCoinsLocksPartsAndCamouflage()
    {
        using var doc = JsonDocument.Parse(ProgressJson.Describe(Record()));
        var root = doc.RootElement;

        Assert.Equal(90, root.GetProperty("coin").GetInt32());
        Assert.Equal(2, root.GetProperty("version").GetInt32());
        var locks = root.GetProperty("locks").EnumerateArray().Select(e => (e.GetProperty("id").GetString(), e.GetProperty("isLock").GetBoolean())).ToList();
        // The list comparison also fixes the order, so the locks must appear in record order and
        // not sorted by identifier.
        Assert.Equal([("choose1", true), ("5part2", false)], locks);
        Assert.Equal([4, 9], root.GetProperty("parts")[2].EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(8, root.GetProperty("parts").GetArrayLength());
        Assert.Equal(3, root.GetProperty("camouflage")[2].GetInt32());
    }

    [Fact]
    public void ReadStoredReportsInsteadOfThrowing()
    {
        using var host = new TestHost();

        // On failure the out parameter carries the explanation; on success the same parameter
        // carries the JSON.
        Assert.False(ProgressJson.TryReadStored(host.Prefs, out var none));
        Assert.Contains("No progress record", none);

        host.Prefs.SetString("data", "definitely not base64!");
        Assert.False(ProgressJson.TryReadStored(host.Prefs, out var bad));
        Assert.StartsWith("The progress record \"data\" could not be read", bad);

        // These bytes are valid base64, so this case gets past the text decoding that stopped the
        // previous one and fails on the content.
        host.Prefs.SetString("data", Convert.ToBase64String([9, 9, 9]));
        Assert.StartsWith("The progress record \"data\" could not be read", ProgressJson.ReadStored(host.Prefs));

        PrefsSerializer.Save("data", Record());
        Assert.True(ProgressJson.TryReadStored(host.Prefs, out var json));
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(90, doc.RootElement.GetProperty("coin").GetInt32());
    }
}
