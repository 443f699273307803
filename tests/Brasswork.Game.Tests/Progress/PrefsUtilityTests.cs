/*
 * Pins how PrefsUtility maps typed values onto the integer, float and string kinds of the
 * preference store. Values are written through one side and often read through the other,
 * host.Prefs, so the stored form is checked as well as the round trip. Booleans are kept as
 * integers, and unsupported types must be refused without leaving a key behind.
 */
using Brasswork.Engine.Testing;
using Brasswork.Game.Progress;

namespace Brasswork.Game.Tests.Progress;

public class PrefsUtilityTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void BooleanIsTrueOnlyForExactlyOne(int stored, bool expected)
    {
        // The default passed below is true, so a false result can only come from the stored
        // integer: 2, 0 and -1 must not fall back to the default.
        using var host = new TestHost();
        host.Prefs.SetInt("flag", stored);

        Assert.Equal(expected, PrefsUtility.Get("flag", true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AbsentBooleanReadsAsTheDefault(bool defaultValue)
    {
        using var host = new TestHost();
        Assert.Equal(defaultValue, PrefsUtility.Get("absent", defaultValue));
    }

    [Fact]
    public void EachKindIsStoredAsTheStoreKind()
    {
        using var host = new TestHost();

        PrefsUtility.Set("b", true);
        PrefsUtility.Set("off", false);
        PrefsUtility.Set("i", -7);
        PrefsUtility.Set("f", 2.5f);
        PrefsUtility.Set("s", "Quest");
        // The type argument is object, yet the value lands in the store as a string, so the kind
        // follows the value when the static type is object.
        PrefsUtility.Set<object>("o", "boxed");

        // The fallback of -1 differs from both boolean encodings, so a missing key cannot pass for
        // a stored 0 or 1.
        Assert.Equal(1, host.Prefs.GetInt("b", -1));
        Assert.Equal(0, host.Prefs.GetInt("off", -1));
        Assert.Equal(-7, PrefsUtility.Get("i", 0));
        Assert.Equal(2.5f, PrefsUtility.Get("f", 0f));
        Assert.Equal("Quest", PrefsUtility.Get("s", ""));
        Assert.Equal("boxed", host.Prefs.GetString("o"));
        Assert.Equal("boxed", PrefsUtility.Get<object>("o", "default"));
        Assert.Equal(3, PrefsUtility.Get("absent", 3));
        Assert.Null(PrefsUtility.Get<string?>("absent", null));
    }

    [Fact]
    public void UnsupportedKindsAreRefusedByName()
    {
        using var host = new TestHost();

        Assert.Contains("System.Int64", Assert.Throws<NotSupportedException>(() => PrefsUtility.Get("k", 5L)).Message);
        Assert.Contains("System.Double", Assert.Throws<NotSupportedException>(() => PrefsUtility.Set("k", 1.0)).Message);
        // A plain object as the default gives no supported kind, unlike the string default used
        // with Get<object> above.
        Assert.Throws<NotSupportedException>(() => PrefsUtility.Get<object>("k", new object()));
        Assert.False(host.Prefs.HasKey("k"));
    }
}
