/*
 * Stores an integer under the record's key, starts Setting and checks that the old value survives
 * as text under data_damaged while a fresh record takes over.
 */
using Brasswork.Engine.Testing;
using Brasswork.Game.Progress;

namespace Brasswork.Game.Tests.Progress;

public sealed class DamagedNumberRecordTests
{
    [Fact]
    public void A_record_stored_as_a_number_is_kept_aside_before_a_fresh_one_is_built()
    {
        using var host = new TestHost();
        // Must be stored first, because the record is read during AddComponent.
        host.Prefs.SetInt("data", 42);
        var setting = new Brasswork.Engine.SceneObject("Setting").AddComponent<Setting>();
        Assert.Same(setting, Setting.Instance);
        Assert.Equal("42", host.Prefs.GetString("data_damaged"));
        Assert.True(host.Logs.Contains("Progress record could not be read; kept as data_damaged"));
        Assert.Equal(2, setting.ds.version);
        Assert.NotEqual("", host.Prefs.GetString("data"));
    }
}
