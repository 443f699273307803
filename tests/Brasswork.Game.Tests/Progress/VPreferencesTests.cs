/*
 * Tests the four on/off settings in VPreferences against the integer keys they are stored under.
 * Each test works on a fresh host's preference store: it writes raw numbers first or leaves the
 * keys absent, then reads or sets the static values and looks at what the store holds. The raw
 * numbers must be in place before the first read, because the tests expect that read to reflect
 * them and to have normalised them in the store.
 */
using Brasswork.Engine.Testing;
using Brasswork.Game.Progress;

namespace Brasswork.Game.Tests.Progress;

public class VPreferencesTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fallback of -99 is a number no test stores, so a key that was never written fails the
    /// comparison instead of passing as 0.
    /// </summary>
    private int Stored(string key) => _host.Prefs.GetInt(key, -99);

    [Fact]
    public void FirstUseWithNoKeysStoresTheDefaults()
    {
        // Reading one setting is enough to have all four defaults stored, so this read has to come
        // before the checks of the store.
        Assert.True(VPreferences.soundEnabled.Value);

        Assert.Equal(1, Stored("SoundEnabled"));
        Assert.Equal(1, Stored("VibrationEnabled"));
        Assert.Equal(0, Stored("CameraEnabled"));
        Assert.Equal(1, Stored("LightEnabled"));
        Assert.True(VPreferences.vibrationEnabled.Value);
        Assert.False(VPreferences.cameraEnabled.Value);
        Assert.True(VPreferences.lightEnabled.Value);
    }

    [Theory]
    // stored camera, stored light -> camera, light, stored camera, stored light
    [InlineData(1, 1, false, true, 0, 1)]
    [InlineData(1, 0, true, false, 1, 0)]
    [InlineData(0, 0, false, false, 0, 0)]
    [InlineData(2, 0, true, false, 1, 0)]
    [InlineData(0, 5, false, true, 0, 1)]
    public void CameraAndLightAreNeverBothOnAtStart(int camera, int light, bool cameraOn, bool lightOn, int storedCamera, int storedLight)
    {
        // When both are stored as on, light wins: 1 and 1 read back as camera off, light on, and
        // the camera's key is rewritten to 0.
        _host.Prefs.SetInt("CameraEnabled", camera);
        _host.Prefs.SetInt("LightEnabled", light);

        Assert.Equal(cameraOn, VPreferences.cameraEnabled.Value);
        Assert.Equal(lightOn, VPreferences.lightEnabled.Value);
        Assert.Equal(storedCamera, Stored("CameraEnabled"));
        Assert.Equal(storedLight, Stored("LightEnabled"));
    }

    [Theory]
    [InlineData(2, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(-3, false, 0)]
    public void AnyPositiveNumberReadsOnAndIsRewrittenAsOne(int stored, bool on, int rewritten)
    {
        _host.Prefs.SetInt("SoundEnabled", stored);

        Assert.Equal(on, VPreferences.soundEnabled.Value);
        Assert.Equal(rewritten, Stored("SoundEnabled"));
    }

    [Fact]
    public void TurningOneOfCameraAndLightOnTurnsTheOtherOff()
    {
        Assert.True(VPreferences.lightEnabled.Value);

        VPreferences.cameraEnabled.Value = true;
        Assert.Equal(1, Stored("CameraEnabled"));
        Assert.Equal(0, Stored("LightEnabled"));
        Assert.False(VPreferences.lightEnabled.Value);

        VPreferences.lightEnabled.Value = true;
        Assert.Equal(0, Stored("CameraEnabled"));
        Assert.Equal(1, Stored("LightEnabled"));

        // The exclusion works in one direction only: switching light off does not switch camera
        // on, so both may be off.
        VPreferences.lightEnabled.Value = false;
        Assert.False(VPreferences.cameraEnabled.Value);
        Assert.Equal(0, Stored("LightEnabled"));
    }

    [Fact]
    public void ChangesAreStoredAtOnceAndReadAgainAfterARestart()
    {
        VPreferences.soundEnabled.Value = false;
        VPreferences.vibrationEnabled.Value = false;
        Assert.Equal(0, Stored("SoundEnabled"));

        // The restart makes the values come from the store again. Light was never changed, so its
        // default of on must also survive.
        _host.Restart();

        Assert.False(VPreferences.soundEnabled.Value);
        Assert.False(VPreferences.vibrationEnabled.Value);
        Assert.True(VPreferences.lightEnabled.Value);
    }
}
