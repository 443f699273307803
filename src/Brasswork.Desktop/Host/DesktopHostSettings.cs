using Brasswork.Engine;

namespace Brasswork.Desktop.Host;

/// <summary>What the desktop host tells the game about itself: its channel, whether it has rewarded
/// videos and purchases, and the age rating.</summary>
public sealed record DesktopHostSettings
{
    public const string DefaultChannel = "overseas";
    public const int DefaultAge = 12;
    public const int MaxAge = 99;
    public const int MaxChannelLength = 32;

    public const string ChannelVariable = "BRASSWORK_CHANNEL";
    public const string RewardsVariable = "BRASSWORK_REWARDS";
    public const string PurchasesVariable = "BRASSWORK_PURCHASES";
    public const string AgeVariable = "BRASSWORK_AGE";

    /// <summary>Channel words the game tells apart; any other word starts like a Chinese store channel.</summary>
    public static readonly IReadOnlyList<string> KnownChannels = ["none", "overseas", "hwedu", "oppo", "vivo", "hw", "xiaomi"];

    /// <summary>"overseas": English interface and no health notice, as fits a desktop.</summary>
    public string Channel { get; init; } = DefaultChannel;
    public bool RewardsEnabled { get; init; } = true;
    public bool PurchasesEnabled { get; init; } = true;
    public int Age { get; init; } = DefaultAge;

    public static DesktopHostSettings Default { get; } = new();

    /// <summary>
    /// Settings from the command line (<c>--channel</c>, <c>--rewards on|off</c>) over the environment
    /// (BRASSWORK_CHANNEL, BRASSWORK_REWARDS, BRASSWORK_PURCHASES, BRASSWORK_AGE) over the defaults.
    /// An unknown channel word is used as given (and logged); a malformed value is an error result.
    /// </summary>
    public static DesktopHostSettingsResult FromOptions(string? channel, string? rewards, Func<string, string?> env)
    {
        env ??= static _ => null;
        var settings = Default;

        var channelText = Given(channel) ?? Given(env(ChannelVariable));
        if (channelText != null)
        {
            var source = Given(channel) != null ? "--channel" : ChannelVariable;
            if (!IsChannelWord(channelText))
                return DesktopHostSettingsResult.Fail(
                    $"{source} must be a word of up to {MaxChannelLength} letters, digits, '-' or '_' (for example 'overseas'), not '{Quote(channelText)}'");
            if (!IsKnownChannel(channelText))
                Log.Warning($"Channel '{channelText}' is not one the game knows; it is used as given");
            settings = settings with { Channel = channelText };
        }

        if (!TryOnOff(Given(rewards), "--rewards", out var rewardsOn, out var error)) return DesktopHostSettingsResult.Fail(error);
        if (rewardsOn == null && !TryOnOff(Given(env(RewardsVariable)), RewardsVariable, out rewardsOn, out error))
            return DesktopHostSettingsResult.Fail(error);
        if (rewardsOn != null) settings = settings with { RewardsEnabled = rewardsOn.Value };

        if (!TryOnOff(Given(env(PurchasesVariable)), PurchasesVariable, out var purchasesOn, out error))
            return DesktopHostSettingsResult.Fail(error);
        if (purchasesOn != null) settings = settings with { PurchasesEnabled = purchasesOn.Value };

        var ageText = Given(env(AgeVariable));
        if (ageText != null)
        {
            if (!int.TryParse(ageText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var age)
                || age > MaxAge)
                return DesktopHostSettingsResult.Fail($"{AgeVariable} must be a whole number of years from 0 to {MaxAge}, not '{Quote(ageText)}'");
            settings = settings with { Age = age };
        }
        return DesktopHostSettingsResult.Ok(settings);
    }

    public static bool IsKnownChannel(string channel)
    {
        foreach (var known in KnownChannels)
            if (known == channel) return true;
        return false;
    }

    /// <summary>A channel is a short word: it reaches the game's switches and its log lines.</summary>
    public static bool IsChannelWord(string s)
    {
        if (s.Length == 0 || s.Length > MaxChannelLength) return false;
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }

    public override string ToString() =>
        $"channel {Channel}, rewards {(RewardsEnabled ? "on" : "off")}, purchases {(PurchasesEnabled ? "on" : "off")}, age {Age}";

    private static string? Given(string? s)
    {
        if (s == null) return null;
        s = s.Trim();
        return s.Length == 0 ? null : s;
    }

    private static bool TryOnOff(string? text, string source, out bool? value, out string error)
    {
        value = null;
        error = "";
        if (text == null) return true;
        if (text.Equals("on", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (text.Equals("off", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        error = $"{source} must be 'on' or 'off', not '{Quote(text)}'";
        return false;
    }

    /// <summary>Echoes bad input back without letting a huge or multi-line value through.</summary>
    private static string Quote(string s)
    {
        const int max = 40;
        var shown = s.Length <= max ? s : s[..max] + "…";
        var chars = shown.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}

/// <summary>Settings that parsed, or the reason they did not (for the command line to print).</summary>
public sealed record DesktopHostSettingsResult(DesktopHostSettings? Settings, string? Error)
{
    public bool IsValid => Settings != null;

    public static DesktopHostSettingsResult Ok(DesktopHostSettings settings) => new(settings, null);
    public static DesktopHostSettingsResult Fail(string error) => new(null, error);
}
