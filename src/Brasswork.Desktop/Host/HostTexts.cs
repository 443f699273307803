using System.Globalization;
using Brasswork.Game.Localization;

namespace Brasswork.Desktop.Host;

/// <summary>
/// The host's own words in the game's interface language, from "My/lang" (the English beside each
/// key stands in when the table lacks it). Texts with a number are templates with "{0}".
/// </summary>
internal static class HostTexts
{
    public const string VideoTitleKey = "video_title";
    public const string WatchVideoKey = "video_watch";
    public const string VideoTaglineKey = "video_tagline";
    public const string CloseKey = "video_close";
    public const string CountdownKey = "video_countdown";
    public const string BuyQuestionKey = "purchase_question";
    public const string PurchaseNoteKey = "purchase_note";
    public const string BuyKey = "purchase_buy";
    public const string CancelKey = "purchase_cancel";
    public const string SponsoredKey = "advert_sponsored";
    public const string NativeAdvertKey = "advert_native";
    public const string SpecialOfferKey = "advert_offer_title";
    public const string OfferTextKey = "advert_offer_text";
    public const string NoMoreGamesKey = "tip_no_more_games";
    public const string SaveProblemKey = "save_problem";
    public const string TitleKey = FrameTexts.LoadingTitle;

    /// <summary>Every key the host's overlays ask for.</summary>
    public static readonly string[] Keys =
    [
        VideoTitleKey, WatchVideoKey, VideoTaglineKey, CloseKey, CountdownKey, BuyQuestionKey, PurchaseNoteKey, BuyKey, CancelKey,
        SponsoredKey, NativeAdvertKey, SpecialOfferKey, OfferTextKey, NoMoreGamesKey, SaveProblemKey, TitleKey,
    ];

    /// <summary>The interface language the texts are in now (the cards redo theirs when it changes).</summary>
    public static string Language => LocalizationManager.GetInstance.language;

    public static string Title => InterfaceTexts.Get(TitleKey, "BRASSWORK");
    public static string VideoTitle => InterfaceTexts.Get(VideoTitleKey, "Rewarded video");
    public static string WatchVideo => InterfaceTexts.Get(WatchVideoKey, "Watch video");
    public static string VideoTagline => InterfaceTexts.Get(VideoTaglineKey, "Watch to the end to earn your reward");
    public static string Close => InterfaceTexts.Get(CloseKey, "Close");
    public static string Buy => InterfaceTexts.Get(BuyKey, "Buy");
    public static string Cancel => InterfaceTexts.Get(CancelKey, "Cancel");
    public static string BuyQuestion(int num) => Fill(InterfaceTexts.Get(BuyQuestionKey, "Buy pack #{0}?"), num);
    public static string PurchaseNote => InterfaceTexts.Get(PurchaseNoteKey, "Simulated purchase: nothing is charged");
    public static string Sponsored => InterfaceTexts.Get(SponsoredKey, "Sponsored");
    public static string NativeAdvert => InterfaceTexts.Get(NativeAdvertKey, "Brass ranges: new targets out now");
    public static string SpecialOffer => InterfaceTexts.Get(SpecialOfferKey, "Special offer");
    public static string OfferText => InterfaceTexts.Get(OfferTextKey, "Double coins today");
    public static string SaveProblem(string folder) =>
        Fill(InterfaceTexts.Get(SaveProblemKey, "Progress will not be saved: the data folder {0} cannot be written"), folder);
    public static string NoMoreGames => InterfaceTexts.Get(NoMoreGamesKey, "No more-games page on this platform");

    private static string? _countdownTemplate;
    private static string[] _countdown = [];

    /// <summary>The countdown line for whole seconds left; 0..5 are made once per template, so a running video allocates nothing.</summary>
    public static string RewardIn(int seconds)
    {
        var template = InterfaceTexts.Get(CountdownKey, "Reward in {0} s");
        if (!ReferenceEquals(template, _countdownTemplate))
        {
            var lines = new string[(int)RewardedVideo.DurationSeconds + 1];
            for (int i = 0; i < lines.Length; i++) lines[i] = Fill(template, i);
            _countdown = lines;
            _countdownTemplate = template;
        }
        if ((uint)seconds < (uint)_countdown.Length) return _countdown[seconds];
        return Fill(template, seconds);
    }

    /// <summary>A template with "{0}"; a broken one in the table shows as it is rather than failing.</summary>
    private static string Fill(string template, object value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, template, value); }
        catch (FormatException)
        {
            Engine.Log.Warning($"The text \"{template}\" is not a template with {{0}}; shown as it is");
            return template;
        }
    }
}
