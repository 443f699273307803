/*
 * Pins how the host's settings are built from two command-line values and a few environment
 * variables. Each test calls DesktopHostSettings.FromOptions with a channel, a rewards word and a
 * lookup function that stands in for the environment, so no process-wide variable has to be
 * changed. The result holds either Settings or an Error, with IsValid telling which. A
 * command-line value comes first, then the environment, then the default.
 */
using Brasswork.Desktop.Host;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Host;

public class DesktopHostSettingsTests
{
    /// <summary>
    /// FirstOrDefault gives a tuple of nulls when no key matches, so an unset variable reads as
    /// null. Keys are case-sensitive, and the first of two equal keys wins.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void Nothing_given_gives_the_desktop_defaults()
    {
        var r = DesktopHostSettings.FromOptions(null, null, Env());

        Assert.True(r.IsValid, r.Error);
        // The defaults are spelled out instead of compared with an empty settings object, so
        // changing one of them is noticed here.
        Assert.Equal(new DesktopHostSettings { Channel = "overseas", RewardsEnabled = true, PurchasesEnabled = true, Age = 12 }, r.Settings);
    }

    /// <summary>
    /// Both values are trimmed, and on/off ignores case. Empty text counts as not given, so the
    /// defaults apply, while 'none' is an ordinary channel word and is kept.
    /// </summary>
    [Theory]
    [InlineData("overseas", null, "overseas", true)]
    [InlineData("vivo", "off", "vivo", false)]
    [InlineData(" oppo ", " ON ", "oppo", true)]
    [InlineData(null, "Off", "overseas", false)]
    [InlineData("", "", "overseas", true)]
    [InlineData("none", "on", "none", true)]
    public void Channel_and_rewards_from_the_command_line(string? channel, string? rewards, string expectedChannel, bool expectedRewards)
    {
        var r = DesktopHostSettings.FromOptions(channel, rewards, Env());

        Assert.True(r.IsValid, r.Error);
        Assert.Equal(expectedChannel, r.Settings!.Channel);
        Assert.Equal(expectedRewards, r.Settings.RewardsEnabled);
    }

    [Fact]
    public void The_environment_fills_in_and_the_command_line_wins()
    {
        var env = Env(("BRASSWORK_CHANNEL", "hw"), ("BRASSWORK_REWARDS", "off"), ("BRASSWORK_PURCHASES", "off"), ("BRASSWORK_AGE", "16"));

        var fromEnv = DesktopHostSettings.FromOptions(null, null, env).Settings!;
        var overridden = DesktopHostSettings.FromOptions("oppo", "on", env).Settings!;

        Assert.Equal(new DesktopHostSettings { Channel = "hw", RewardsEnabled = false, PurchasesEnabled = false, Age = 16 }, fromEnv);
        // Only the two values given on the command line may differ: purchases stay off and the age
        // stays 16, as the environment set them.
        Assert.Equal(fromEnv with { Channel = "oppo", RewardsEnabled = true }, overridden);
    }

    /// <summary>
    /// A well-formed but unknown channel is a warning, not an error. The log sink is attached first
    /// because the warning is written during FromOptions.
    /// </summary>
    [Fact]
    public void An_unknown_channel_word_is_used_and_logged()
    {
        using var logs = CaptureLogSink.Attach();

        var r = DesktopHostSettings.FromOptions("steam", null, Env());

        Assert.Equal("steam", r.Settings!.Channel);
        Assert.True(logs.Contains(LogLevel.Warning, "Channel 'steam' is not one the game knows"));
    }

    /// <summary>
    /// The message names the source of the bad value, the option or the variable. The long channel
    /// is 33 plain letters, so it is refused for its length alone.
    /// </summary>
    [Theory]
    [InlineData("overseas", "maybe", null, "--rewards must be 'on' or 'off', not 'maybe'")]
    [InlineData("overseas", "1", null, "--rewards must be 'on' or 'off'")]
    [InlineData("over seas", null, null, "--channel must be a word")]
    [InlineData("../../etc", null, null, "--channel must be a word")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefg", null, null, "--channel must be a word")]
    [InlineData(null, null, "BRASSWORK_REWARDS=yes", "BRASSWORK_REWARDS must be 'on' or 'off', not 'yes'")]
    [InlineData(null, null, "BRASSWORK_PURCHASES=nah", "BRASSWORK_PURCHASES must be 'on' or 'off'")]
    [InlineData(null, null, "BRASSWORK_AGE=-3", "BRASSWORK_AGE must be a whole number")]
    [InlineData(null, null, "BRASSWORK_AGE=100", "BRASSWORK_AGE must be a whole number")]
    [InlineData(null, null, "BRASSWORK_CHANNEL=a;b", "BRASSWORK_CHANNEL must be a word")]
    public void Malformed_values_are_a_clear_error(string? channel, string? rewards, string? envVar, string expected)
    {
        // Only the first two pieces around '=' are used, so a row's value cannot itself contain
        // that sign.
        var env = envVar == null ? Env() : Env((envVar.Split('=')[0], envVar.Split('=')[1]));

        var r = DesktopHostSettings.FromOptions(channel, rewards, env);

        Assert.False(r.IsValid);
        Assert.Null(r.Settings);
        Assert.Contains(expected, r.Error);
    }

    /// <summary>
    /// The value is 504 characters with a line break inside, so the message has to shorten it as
    /// well as flatten it.
    /// </summary>
    [Fact]
    public void A_bad_value_is_echoed_on_one_short_line()
    {
        var r = DesktopHostSettings.FromOptions(null, "of\nf" + new string('x', 500), Env());

        Assert.DoesNotContain('\n', r.Error!);
        Assert.True(r.Error!.Length < 120, r.Error);
    }
}
