/*
 * Runs small cards with a heading, a body and a close button, which are built once and then shown
 * and hidden as needed. Two factory methods pass their own size, place, texts and lifetime to one
 * shared builder, which leaves the card hidden with blank labels. Opening fills the labels, notes
 * the time and activates the scene object. From then on the per-frame update either hides the card
 * when its time is up or rewrites its labels after a language change. Hiding only deactivates the
 * object, so the same card can be opened again.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using R3;

namespace Brasswork.Desktop.Host;

using Text = Brasswork.Engine.UI.Text;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// A small advert card with a close button: the native icon advert (in the bottom-right corner, until
/// it is closed) and the brief offer card (at the top, gone by itself after a few seconds of real time).
/// Only the card itself takes touches; the game around it stays playable.
/// </summary>
internal sealed class AdvertCard : Component
{
    public const string NativeName = "host_native";
    public const string NativeClose = "host_native_close";
    public const string OfferName = "host_wuchu";
    public const string OfferClose = "host_wuchu_close";
    public const float OfferSeconds = 3f;

    private Text _heading = null!, _body = null!;
    /// <summary>
    /// Kept as functions, not strings, so each ShowTexts reads the wording anew in the current
    /// language.
    /// </summary>
    private Func<string> _headingText = null!, _bodyText = null!;
    /// <summary>
    /// Zero or less turns the timer off; the card then stays until Close or Dismiss.
    /// </summary>
    private float _autoCloseSeconds;
    private double _openedAt;
    private string? _language;

    public bool IsOpen => SceneObject.ActiveSelf;

    private static double Now => EngineCore.Current.Time.UnscaledNow;

    public static AdvertCard BuildNative(RectTransform parent) =>
        Build(parent, NativeName, NativeClose, new Vector2(460f, 170f), new Vector2(-40f, 200f), new Vector2(1f, 0f),
            static () => HostTexts.Sponsored, static () => HostTexts.NativeAdvert, autoCloseSeconds: 0f);

    public static AdvertCard BuildOffer(RectTransform parent) =>
        Build(parent, OfferName, OfferClose, new Vector2(620f, 170f), new Vector2(0f, -150f), new Vector2(0.5f, 1f),
            static () => HostTexts.SpecialOffer, static () => HostTexts.OfferText, OfferSeconds);

    private static AdvertCard Build(RectTransform parent, string name, string closeName, Vector2 size, Vector2 position,
        Vector2 anchor, Func<string> heading, Func<string> body, float autoCloseSeconds)
    {
        var rt = HostWidgets.Box(parent, name, size, position, anchor);
        HostWidgets.Face(rt, "panel_light", new Color(0.85f, 0.82f, 0.75f));
        // The x offset runs from the card's centre: -160 for a width of 460 and -240 for 620, so
        // the icon keeps 70 from the left edge.
        HostWidgets.Icon(rt, "Icon", "icon_shop", 84f, new Vector2(-size.X / 2 + 70f, 0f), HostWidgets.DarkInk);
        var h = HostWidgets.Label(rt, "Heading", "", 26, new Vector2(size.X - 200f, 40f), new Vector2(20f, 38f), new Color(0.45f, 0.33f, 0.1f), bold: true);
        h.Alignment = TextAnchor.MiddleLeft;
        var b = HostWidgets.Label(rt, "Body", "", 30, new Vector2(size.X - 200f, 80f), new Vector2(20f, -20f), HostWidgets.DarkInk);
        b.Alignment = TextAnchor.MiddleLeft;
        b.Wrap = true;

        var closeRt = HostWidgets.Box(rt, closeName, new Vector2(56f, 56f), new Vector2(-8f, -8f), new Vector2(1f, 1f));
        var closeFace = HostWidgets.Face(closeRt, "button_round", new Color(0.3f, 0.3f, 0.3f));
        HostWidgets.Icon(closeRt, "Icon", "icon_close", 34f, Vector2.Zero, ScreenKit.Ink);
        var close = closeRt.SceneObject.AddComponent<Button>(x => x.TargetGraphic = closeFace);

        var card = rt.SceneObject.AddComponent<AdvertCard>(c =>
        {
            c._heading = h;
            c._body = b;
            c._headingText = heading;
            c._bodyText = body;
            c._autoCloseSeconds = autoCloseSeconds;
        });
        // The card is passed as state, so the static lambda captures nothing; AddTo ties the
        // subscription to the card's lifetime.
        close.OnClick.Subscribe(card, static (_, c) => c.Dismiss()).AddTo(card);
        rt.SceneObject.SetActive(false);
        return card;
    }

    public void Open()
    {
        ShowTexts();
        _openedAt = Now; // opening an open card only starts its time again
        SceneObject.SetActive(true);
    }

    private void ShowTexts()
    {
        // Remembered for Update to compare; without it the labels would be rewritten on every
        // update.
        _language = HostTexts.Language;
        _heading.Value = _headingText();
        _body.Value = _bodyText();
    }

    /// <summary>Hidden by the game (the host was asked to close it).</summary>
    public void Close() => SceneObject.SetActive(false);

    /// <summary>Closed by the player.</summary>
    public void Dismiss()
    {
        // A card already hidden is not logged as dismissed again.
        if (!IsOpen) return;
        SceneObject.SetActive(false);
        Log.Info($"Advert {SceneObject.Name} dismissed");
    }

    protected override void Update()
    {
        // With 3 seconds, a card opened at 10.0 hides on the first update at 13.0 or later,
        // without Dismiss's log line.
        if (_autoCloseSeconds > 0f && Now - _openedAt >= _autoCloseSeconds) SceneObject.SetActive(false);
        else if (_language != HostTexts.Language) ShowTexts();
    }
}
