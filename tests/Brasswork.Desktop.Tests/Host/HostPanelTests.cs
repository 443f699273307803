/*
 * Exercises the panels the host draws over the game: the purchase card, the tips, the advert cards
 * and their texts. A test opens a panel through a Constant call, clicks buttons by name or moves
 * time on with game.Advance, then checks the overlay, the log and its own callback counters. Tips
 * and the offer card are tested with TimeScale at 0, because they must keep running while game
 * time stands still.
 */
using Brasswork.Game.Localization;
using Brasswork.Desktop.Host;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;

namespace Brasswork.Desktop.Tests.Host;

using Text = Brasswork.Engine.UI.Text;

/// <summary>Purchases, tips, the advert cards and the host's interface language.</summary>
public class HostPanelTests
{
    /// <summary>
    /// Expected serves as the count for both the callback and buySuccess: 1 after Yes, 0 after No.
    /// Either button closes the card.
    /// </summary>
    [Theory]
    [InlineData(PurchaseCard.YesButton, 1)]
    [InlineData(PurchaseCard.NoButton, 0)]
    public void A_purchase_is_reported_only_when_confirmed(string button, int expected)
    {
        using var game = HostedGame.InMenu();
        int bought = 0;

        Constant.pay(3, () => bought++);
        Assert.Equal("Buy pack #3?", game.Overlay.Purchase.Question);
        Assert.True(game.Ui.Click(button));
        game.Test.Step();

        Assert.Equal(expected, bought);
        Assert.Equal(expected, game.Count("buySuccess"));
        Assert.False(game.Shown(PurchaseCard.PanelName));
        Assert.True(game.Logs.Contains(expected == 1 ? "Purchase #3 confirmed" : "Purchase #3 cancelled: nothing bought"));
    }

    /// <summary>
    /// Purchase requests are not queued. The second replaces the first, whose callback is dropped
    /// without being called, so one click on Yes gives (0, 1).
    /// </summary>
    [Fact]
    public void A_newer_purchase_request_takes_over_the_open_card()
    {
        using var game = HostedGame.InMenu();
        int first = 0, second = 0;

        Constant.pay(1, () => first++);
        Constant.pay(2, () => second++);
        Assert.Equal("Buy pack #2?", game.Overlay.Purchase.Question);
        game.Ui.Click(PurchaseCard.YesButton);

        Assert.Equal((0, 1), (first, second));
        Assert.Equal(1, game.Count("buySuccess"));
    }

    /// <summary>
    /// A refused purchase leaves only a warning: the callback is not called, so the game is not
    /// told of a purchase.
    /// </summary>
    [Fact]
    public void With_purchases_off_no_card_shows()
    {
        using var game = HostedGame.InMenu(new DesktopHostSettings { PurchasesEnabled = false });
        int bought = 0;

        Constant.pay(1, () => bought++);

        Assert.False(game.Shown(PurchaseCard.PanelName));
        Assert.Equal(0, bought);
        Assert.True(game.Logs.Contains(LogLevel.Warning, "Purchases are off on this host"));
    }

    [Fact]
    public void Tips_queue_fade_and_vanish_on_real_time()
    {
        using var game = HostedGame.InMenu();
        game.Test.Engine.Time.TimeScale = 0f;
        var toasts = game.Overlay.Toasts;

        Constant.showTip("First tip");
        Constant.showTip("Second tip");
        // The first tip is shown at once and does not count as waiting, hence one waiting after
        // two calls.
        Assert.Equal("First tip", toasts.Current);
        Assert.Equal(1, toasts.Waiting);

        game.Advance(1.0);
        // This group is fetched during the first tip and read again during the second, so the
        // toast object has to be reused and its alpha set back to 1.
        var group = game.Test.Find(TipToasts.ToastName)!.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);
        // Time adds up across the calls: opaque at 1.0 s, fading at 2.3 s, and by 2.6 s the first
        // tip has gone and the second is fully visible.
        game.Advance(1.3); // into the fade
        Assert.InRange(group.Alpha, 0.01f, 0.99f);

        game.Advance(0.3);
        Assert.Equal("Second tip", toasts.Current);
        Assert.Equal(1f, group.Alpha);

        game.Advance(TipToasts.ShowSeconds);
        Assert.Null(toasts.Current);
        Assert.False(game.Shown(TipToasts.ToastName));
    }

    [Fact]
    public void A_flood_of_tips_is_bounded_and_a_toast_never_takes_a_touch()
    {
        using var game = HostedGame.InMenu();
        for (int i = 0; i < 20; i++) Constant.showTip("Tip " + i);

        // One tip is on show and MaxWaiting more are queued; the rest of the 20 are dropped with a
        // warning.
        Assert.Equal(TipToasts.MaxWaiting, game.Overlay.Toasts.Waiting);
        Assert.True(game.Logs.Contains(LogLevel.Warning, "Too many tips are waiting"));

        game.Ui.TryGetCenter(TipToasts.ToastName, out var centre);
        var hit = game.Test.Engine.Get<UiSystem>().Raycast(centre);
        // Hitting nothing and hitting a canvas of the game are both fine; only a hit on the host's
        // canvas would mean the toast blocks touches.
        Assert.True(hit == null || hit.Canvas != game.Overlay.SceneObject.GetComponent<Canvas>());
    }

    [Fact]
    public void The_native_advert_card_is_dismissed_by_the_player_or_closed_by_the_game()
    {
        using var game = HostedGame.InMenu();

        Constant.openNativeIcon();
        Assert.True(game.Shown(AdvertCard.NativeName));
        game.Advance(10); // stays until closed
        Assert.True(game.Ui.Click(AdvertCard.NativeClose));
        Assert.False(game.Shown(AdvertCard.NativeName));
        Assert.True(game.Logs.Contains("Advert host_native dismissed"));

        // Opening it again after a dismissal must work, and this time the game closes it without a
        // click.
        Constant.openNativeIcon();
        Constant.closeNativeIcon();
        Assert.False(game.Shown(AdvertCard.NativeName));
    }

    /// <summary>
    /// Unlike the native card, this one has a time limit, counted in real time. The second round
    /// dismisses it before that limit.
    /// </summary>
    [Fact]
    public void The_offer_card_goes_by_itself_or_when_dismissed()
    {
        using var game = HostedGame.InMenu();
        game.Test.Engine.Time.TimeScale = 0f;

        Constant.wuchu();
        Assert.True(game.Shown(AdvertCard.OfferName));
        game.Advance(AdvertCard.OfferSeconds + 0.1);
        Assert.False(game.Shown(AdvertCard.OfferName));

        Constant.wuchu();
        Assert.True(game.Ui.Click(AdvertCard.OfferClose));
        Assert.False(game.Shown(AdvertCard.OfferName));
    }

    [Theory]
    [InlineData("en", "Buy pack #7?", "Buy", "Cancel", "Close", "Watch video")]
    [InlineData("zh", "购买礼包 #7？", "购买", "取消", "关闭", "观看视频")]
    public void Texts_follow_the_interface_language(string lang, string question, string buy, string cancel, string close, string watch)
    {
        using var game = HostedGame.InMenu();
        // The language changes after the host is already running, so panel texts cannot be fixed
        // at start-up; they must follow the language in force when a panel opens.
        LocalizationManager.GetInstance.setLang(lang);

        Constant.pay(7, () => { });
        Constant.openVideo(() => { });

        Assert.Equal(question, game.Overlay.Purchase.Question);
        Assert.Equal(buy, Label(game, PurchaseCard.YesButton));
        Assert.Equal(cancel, Label(game, PurchaseCard.NoButton));
        Assert.Equal(close, Label(game, RewardedVideo.CloseButton));
        Assert.Equal(watch, game.Test.Find("Watch")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// A button's caption sits in a child object named Text, so renaming that child breaks this
    /// lookup with a null reference.
    /// </summary>
    private static string Label(HostedGame game, string button) =>
        game.Test.Find(button)!.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value;
}
