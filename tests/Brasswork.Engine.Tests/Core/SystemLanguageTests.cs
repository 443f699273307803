/*
 * Checks how the device language is chosen from the locale environment variables, with the UI
 * culture as the fallback, and which strings the language code parser refuses. The table rows feed
 * one theory, which hands the detector a lookup delegate and a culture. Because both are passed
 * in, the variables and culture of the machine running the tests do not affect the result.
 */
using System.Globalization;
using Brasswork.Engine;

namespace Brasswork.Engine.Tests.Core;

public class SystemLanguageTests
{
    /// <summary>
    /// The rows fix the order LANGUAGE, LC_ALL, LC_MESSAGES, LANG, then the UI culture. The C
    /// locale is the exception: LC_ALL=en_US.UTF-8 with LANGUAGE=ja_JP gives Japanese, but LC_ALL=C
    /// with LANGUAGE=ru gives English, even under a ru-RU culture.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?, string, SystemLanguage> Environments => new()
    {
        // case, LC_ALL, LC_MESSAGES, LANG, LANGUAGE, UI culture, expected
        { "LANG alone", null, null, "ru_RU.UTF-8", null, "en-US", SystemLanguage.Russian },
        { "LC_MESSAGES over LANG", null, "ja_JP.UTF-8", "ru_RU.UTF-8", null, "en-US", SystemLanguage.Japanese },
        { "LC_ALL over both", "zh_CN.UTF-8", "ja_JP.UTF-8", "ru_RU.UTF-8", null, "en-US", SystemLanguage.ChineseSimplified },
        { "LANGUAGE first in its list", null, null, "en_US.UTF-8", "ru:en", "en-US", SystemLanguage.Russian },
        { "LANGUAGE over LC_ALL", "en_US.UTF-8", null, null, "ja_JP", "en-US", SystemLanguage.Japanese },
        { "LANGUAGE skipped in the C locale", "C", null, null, "ru", "ru-RU", SystemLanguage.English },
        { "C.UTF-8 is the C locale", null, null, "C.UTF-8", "ru", "ru-RU", SystemLanguage.English },
        { "Taiwan is Traditional", null, null, "zh_TW.UTF-8", null, "en-US", SystemLanguage.ChineseTraditional },
        { "Hong Kong is Traditional", null, null, "zh_HK", null, "en-US", SystemLanguage.ChineseTraditional },
        { "German is another language", null, null, "de_DE.UTF-8", null, "en-US", SystemLanguage.Other },
        { "a modifier is no language", null, null, "ru_RU@euro", null, "en-US", SystemLanguage.Russian },
        { "nothing set: the UI culture", null, null, null, null, "ja-JP", SystemLanguage.Japanese },
        { "empty values count as unset", "", " ", "", "", "ru-RU", SystemLanguage.Russian },
        { "a broken locale: the UI culture", null, null, "???", null, "zh-Hant-TW", SystemLanguage.ChineseTraditional },
        { "invariant UI culture is English", null, null, null, null, "", SystemLanguage.English },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_environment_decides_the_device_language_in_the_usual_order(string name, string? lcAll, string? lcMessages,
        string? lang, string? language, string culture, SystemLanguage expected)
    {
        // A null value and a missing key both read as null through GetValueOrDefault, so a
        // variable that is not listed here looks unset.
        var env = new Dictionary<string, string?>
        {
            ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["LANGUAGE"] = language,
        };
        var detected = ApplicationState.DetectFromEnvironment(k => env.GetValueOrDefault(k), CultureInfo.GetCultureInfo(culture));
        // The message names the row and the detected language, so a failure can be traced to its
        // rule.
        Assert.True(expected == detected, $"{name}: {detected}");
    }

    [Theory]
    [InlineData("r")]
    [InlineData("english!")]
    [InlineData("ru-")]
    [InlineData("12")]
    public void Text_that_is_no_language_code_is_refused(string code)
    {
        Assert.False(ApplicationState.TryParseLanguageCode(code, out _));
    }
}
