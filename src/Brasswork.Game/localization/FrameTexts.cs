namespace Brasswork.Game.Localization;

/// <summary>
/// The keys of the application frame's texts in "My/lang" (and in the frame section of the XML
/// table): the loading screen, the health notice, the delete prompt and the placeholder screens.
/// The English beside each is what a widget shows before its table text arrives, and if it never does.
/// </summary>
public static class FrameTexts
{
    public const string LoadingTitle = "loading_title";
    public const string LoadingTagline = "loading_tagline";
    public const string LoadingProgress = "loading_progress";
    public const string HealthTitle = "health_title";
    public const string HealthText = "health_text";
    public const string HealthHint = "health_hint";
    public const string DeleteQuestion = "delete_question";
    public const string DeleteDetail = "delete_detail";
    public const string DeleteConfirm = "delete_confirm";
    public const string DeleteCancel = "delete_cancel";
    public const string MenuPlaceholder = "menu_placeholder";
    public const string GamePlaceholder = "game_placeholder";
    public const string LocationShop = "location_shop";
    public const string LocationRangePrefix = "location_range_";

    /// <summary>The key of range <paramref name="index"/>'s placeholder label (counted from 0, shown from 1).</summary>
    public static string LocationRange(int index) => LocationRangePrefix + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every key the frame's screens ask for (the range labels for <paramref name="rangeCount"/> ranges).</summary>
    public static IReadOnlyList<string> Keys(int rangeCount)
    {
        var keys = new List<string>
        {
            LoadingTitle, LoadingTagline, LoadingProgress, HealthTitle, HealthText, HealthHint,
            DeleteQuestion, DeleteDetail, DeleteConfirm, DeleteCancel, MenuPlaceholder, GamePlaceholder, LocationShop,
        };
        for (int i = 0; i < rangeCount; i++) keys.Add(LocationRange(i));
        return keys;
    }
}
