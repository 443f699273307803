/*
 * Builds a fixed demonstration screen whose positions, colours and log lines are public, so that a
 * test can compute where to look and what to expect. Populate generates the sprites in code,
 * creates a canvas scaled from the reference size, then adds the background, the two panels with
 * their widgets and the scroll view, and logs the ready line last. Rectangles are kept in canvas
 * coordinates and turned into parent-relative ones by Local. ToScreen repeats the canvas scaler's
 * settings, so the two must change together.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;
using Color = Brasswork.Engine.Color;
using Image = Brasswork.Engine.UI.Image;
using UiText = Brasswork.Engine.UI.Text;
using Texture2D = Brasswork.Engine.Texture2D;

namespace Brasswork.Desktop.UI;

/// <summary>
/// A screen with one of every kind of widget the UI draws: a sliced panel, buttons, a bar filled
/// to 60 %, a radial fill, rich text, wrapped Russian, Chinese and Japanese text, and a scroll
/// view with a row of items. Shown with BRASSWORK_UI_SHOWCASE=1; the end-to-end tests look at it.
/// Geometry is in canvas units of the 1920 × 1080 reference (origin bottom-left, y up).
/// </summary>
public sealed class UiShowcaseScene : SceneBuilder
{
    public const string SceneName = "ui_showcase";
    public const string EnvironmentVariable = "BRASSWORK_UI_SHOWCASE";
    public const string ReadyLog = "UI showcase ready";
    /// <summary>
    /// A prefix: MakeButton appends the button's name, so the reload button logs "UI showcase:
    /// clicked reload".
    /// </summary>
    public const string ClickLog = "UI showcase: clicked ";
    public const string Title = "<color=#ffcc00>Brass</color><b>work</b>";
    public const string Languages =
        "Русский: съешь же ещё этих мягких французских булок, да выпей чаю. Каждый выстрел оставляет след.\n" +
        "中文：射击场里的每一发子弹都会留下弹孔，命中靶心可以获得金币。\n" +
        "日本語：射撃場で武器を選び、照準を合わせて引き金を引いてください。";

    /// <summary>
    /// Shared by the canvas scaler in Populate and by ToScreen; all rectangles below are laid out
    /// for this size.
    /// </summary>
    public static readonly Vector2 Reference = new(1920, 1080);

    // Colours the end-to-end test looks for (the sprites are white inside, so these are drawn as they are).
    public static readonly Color Background = new(0.075f, 0.085f, 0.105f);
    public static readonly Color PanelColor = new(0.17f, 0.19f, 0.24f);
    public static readonly Color TextPanelColor = new(0.12f, 0.14f, 0.18f);
    public static readonly Color ReloadColor = new(0.20f, 0.56f, 0.32f);
    public static readonly Color ShotColor = new(0.74f, 0.20f, 0.16f);
    public static readonly Color AimColor = new(0.20f, 0.40f, 0.72f);
    public static readonly Color BarTrack = new(0.06f, 0.07f, 0.09f);
    public static readonly Color BarColor = new(0.88f, 0.64f, 0.22f);
    public static readonly Color RadialColor = new(0.15f, 0.64f, 0.68f);
    public static readonly Color TextColor = new(0.94f, 0.95f, 0.97f);

    // Canvas rectangles (x, y, width, height) of the parts the test samples.
    public static readonly Rect Panel = new(60, 300, 1000, 720);
    public static readonly Rect TextPanel = new(1110, 300, 750, 720);
    /// <summary>
    /// Lies inside TextPanel with 40 units to spare on the left, right and bottom: 1150 - 1110,
    /// 1860 - 1820 and 340 - 300.
    /// </summary>
    public static readonly Rect LanguagesRect = new(1150, 340, 670, 560);
    /// <summary>
    /// The three buttons are 280 wide with gaps of 30: the first ends at 380 and the second starts
    /// at 410, which ends at 690 before the third at 720.
    /// </summary>
    public static readonly Rect ReloadButton = new(100, 770, 280, 100);
    public static readonly Rect ShotButton = new(410, 770, 280, 100);
    public static readonly Rect AimButton = new(720, 770, 280, 100);
    public static readonly Rect Bar = new(100, 660, 720, 44);
    /// <summary>
    /// The filled part ends at x = 100 + 0.6 * 720 = 532; from there to 820 the track shows. The
    /// "60 %" label is a separate literal and has to be changed along with this value.
    /// </summary>
    public const float BarFill = 0.6f;
    public static readonly Rect Radial = new(100, 360, 240, 240);
    public static readonly Rect Badge = new(830, 390, 170, 64);
    /// <summary>
    /// Clockwise from the top this covers 0.7 * 360 = 252 degrees. The "70 %" label is a separate
    /// literal too.
    /// </summary>
    public const float RadialFill = 0.7f;
    /// <summary>A point of the panel that nothing else covers.</summary>
    public static readonly Vector2 PanelSample = new(700, 420);
    public static readonly Rect Scroll = new(60, 50, 1800, 210);
    /// <summary>
    /// Enough items to overflow the viewport: 14 * 220 for the items, 13 * 20 for the gaps and 40
    /// for the padding make 3380 units against a width of 1800.
    /// </summary>
    public const int ScrollItems = 14;

    public override string Name => SceneName;

    /// <summary>
    /// Reads the environment on each access; only the exact value "1" counts, so "true" or an unset
    /// variable gives false.
    /// </summary>
    public static bool Requested => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    /// <summary>
    /// The scene argument is not passed on: Populate creates its objects in the active scene, so
    /// the scene being built has to be the active one.
    /// </summary>
    public override void Build(Scene scene) => Populate();

    /// <summary>Creates the showcase's objects in the active scene.</summary>
    public static SceneObject Populate()
    {
        // White inside with a tinted edge line. An image's colour multiplies the sprite, so white
        // areas show that colour unchanged while the edge comes out as the product of both.
        var panelSprite = RoundedSprite("showcase_panel", 64, 18, 2, new Color(0.62f, 0.50f, 0.28f));
        var buttonSprite = RoundedSprite("showcase_button", 48, 14, 0, Color.White);
        var circle = CircleSprite("showcase_circle", 128);
        var stripes = StripeSprite("showcase_stripes", 32);

        var root = new SceneObject("UiShowcase");
        var canvas = root.AddComponent<Canvas>(c => c.SortingOrder = 0);
        // ToScreen computes with the same reference and the same 0.5; a change here alone would
        // make its points miss the widgets.
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = Reference; s.MatchWidthOrHeight = 0.5f; });
        var top = canvas.RectTransform;

        var bg = CanvasElements.Element("showcase_background", top, new Rect(0, 0, 0, 0));
        // Stretching replaces the zero rectangle above, so the background covers the canvas even
        // when the window is not 16:9.
        bg.Stretch();
        bg.SceneObject.AddComponent<Image>(i => { i.Color = Background; i.RaycastTarget = false; });

        var panel = CanvasElements.Element("showcase_panel", top, Panel);
        panel.SceneObject.AddComponent<Image>(i => { i.Sprite = panelSprite; i.Type = ImageType.Sliced; i.Color = PanelColor; });
        // Local turns the canvas rectangle (100, 900) into (40, 600) inside the panel, whose
        // corner is at (60, 300).
        CanvasElements.Label("showcase_title", panel, Local(Panel, new Rect(100, 900, 900, 100)), Title, 72, TextColor, TextAnchor.MiddleLeft);

        MakeButton("reload", panel, Local(Panel, ReloadButton), ReloadColor, "Reload", buttonSprite);
        MakeButton("shot", panel, Local(Panel, ShotButton), ShotColor, "Fire", buttonSprite);
        MakeButton("aim", panel, Local(Panel, AimButton), AimColor, "Aim", buttonSprite);

        var track = CanvasElements.Element("showcase_bar_track", panel, Local(Panel, Bar));
        track.SceneObject.AddComponent<Image>(i => { i.Sprite = buttonSprite; i.Type = ImageType.Sliced; i.Color = BarTrack; });
        // Spans the whole track; FillAmount, not the width, decides how much is visible. It has no
        // sprite, so it is drawn in plain BarColor.
        var fill = CanvasElements.Element("showcase_bar_fill", track, new Rect(0, 0, Bar.Width, Bar.Height));
        fill.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = BarColor;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillOrigin = FillOrigin.Left;
            i.FillAmount = BarFill;
        });
        // Starts 20 units right of the bar and extends 10 above and below it, so both are centred
        // on y = 682 and the text lines up with the bar.
        CanvasElements.Label("showcase_bar_label", panel, Local(Panel, new Rect(Bar.XMax + 20, Bar.Y - 10, 200, Bar.Height + 20)), "60 %", 40, TextColor, TextAnchor.MiddleLeft);

        var radialTrack = CanvasElements.Element("showcase_radial_track", panel, Local(Panel, Radial));
        radialTrack.SceneObject.AddComponent<Image>(i => { i.Sprite = circle; i.Color = BarTrack; });
        var radial = CanvasElements.Element("showcase_radial", radialTrack, new Rect(0, 0, Radial.Width, Radial.Height));
        radial.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = circle;
            i.Color = RadialColor;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = FillOrigin.Radial360Top;
            i.FillClockwise = true;
            i.FillAmount = RadialFill;
        });
        // A disc in the panel's own colour over the middle of the radial, inset by 40 on each
        // side: 160 units across, it leaves a ring 40 thick.
        var hole = CanvasElements.Element("showcase_radial_hole", radialTrack, new Rect(40, 40, Radial.Width - 80, Radial.Height - 80));
        hole.SceneObject.AddComponent<Image>(i => { i.Sprite = circle; i.Color = PanelColor; });
        CanvasElements.Label("showcase_radial_label", radialTrack, new Rect(0, 0, Radial.Width, Radial.Height), "70 %", 44, TextColor, TextAnchor.MiddleCenter);

        var tiles = CanvasElements.Element("showcase_tiles", panel, Local(Panel, new Rect(400, 360, 220, 240)));
        tiles.SceneObject.AddComponent<Image>(i => { i.Sprite = stripes; i.Type = ImageType.Tiled; i.Color = new Color(0.55f, 0.45f, 0.30f); });
        CanvasElements.Label("showcase_caption", panel, Local(Panel, new Rect(660, 520, 360, 90)), "<i>Nine-slice</i> · 九宫格 · <b>Панель</b>", 28, TextColor, TextAnchor.UpperLeft);

        // Rotated and scaled with its rectangle: the picture and the text turn together.
        var badge = CanvasElements.Element("showcase_badge", panel, Local(Panel, Badge));
        // The rectangle turns about its pivot, so the pivot goes to the middle. AnchoredPosition
        // places the pivot and must therefore be set to the centre as well, here (855, 122) inside
        // the panel.
        badge.Pivot = new Vector2(0.5f, 0.5f);
        badge.AnchoredPosition = Local(Panel, Badge).Center;
        // A turn of 12 degrees in the plane of the screen, which also takes the renderer's path
        // for rectangles that are not axis-aligned, without pixel snapping.
        badge.Transform.LocalRotation = Mathx.Euler(0, 0, 12);
        badge.SceneObject.AddComponent<Image>(i => { i.Sprite = buttonSprite; i.Type = ImageType.Sliced; i.Color = ShotColor; i.RaycastTarget = false; });
        CanvasElements.Label("showcase_badge_label", badge, new Rect(0, 0, Badge.Width, Badge.Height), "<b>NEW · 新</b>", 32, TextColor, TextAnchor.MiddleCenter);

        var textPanel = CanvasElements.Element("showcase_text_panel", top, TextPanel);
        textPanel.SceneObject.AddComponent<Image>(i => { i.Sprite = panelSprite; i.Type = ImageType.Sliced; i.Color = TextPanelColor; });
        CanvasElements.Label("showcase_languages_title", textPanel, Local(TextPanel, new Rect(1150, 920, 670, 70)), "Языки · 语言 · 言語", 44, TextColor, TextAnchor.MiddleLeft);
        var langs = CanvasElements.Label("showcase_languages", textPanel, Local(TextPanel, LanguagesRect), Languages, 36, TextColor, TextAnchor.UpperLeft);
        langs.LineSpacing = 1.1f;

        BuildScroll(top, buttonSprite, stripes);
        // Comes after the last object is created, so whoever waits for this line can count on the
        // whole screen being there.
        Log.Info(ReadyLog);
        return root;
    }

    /// <summary>
    /// Builds a viewport holding one row of items wider than itself. Width flows upwards: each item
    /// states a preferred width, the layout group adds them up with gaps and padding, and the
    /// fitter gives the content that total.
    /// </summary>
    private static void BuildScroll(RectTransform top, Sprite itemSprite, Sprite stripes)
    {
        var view = CanvasElements.Element("showcase_scroll", top, Scroll);
        view.SceneObject.AddComponent<Image>(i => { i.Sprite = itemSprite; i.Type = ImageType.Sliced; i.Color = new Color(0.10f, 0.11f, 0.14f); });
        var content = RectTransform.Create("showcase_scroll_content", view, r =>
        {
            // Anchored to the viewport's left edge over its full height, with the pivot on that
            // edge, so the content grows to the right as its width changes. The width of 100 is
            // only a start value that the size fitter replaces.
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(100, 0);
        });
        content.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            // Padding of 20 above and below leaves 210 - 40 = 170 units, just the items' preferred
            // height.
            h.Padding = new RectOffset(20, 20, 20, 20);
            h.Spacing = 20;
            // Lets the group size its children, which makes the LayoutElement values below count.
            h.ChildControlWidth = true;
            h.ChildControlHeight = true;
            h.ChildForceExpandHeight = true;
        });
        content.SceneObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        for (int n = 0; n < ScrollItems; n++)
        {
            // Spreads the hues evenly and stops short of 1, at 13 / 14 for the last item, because
            // hue 1 would be the same red as hue 0.
            float hue = n / (float)ScrollItems;
            var item = RectTransform.Create($"showcase_item_{n}", content, r => r.SizeDelta = new Vector2(220, 170));
            item.SceneObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = 220; e.PreferredHeight = 170; });
            item.SceneObject.AddComponent<Image>(i =>
            {
                i.Sprite = itemSprite;
                i.Type = ImageType.Sliced;
                i.Color = FromHsv(hue, 0.45f, 0.62f);
            });
            CanvasElements.Label($"showcase_item_label_{n}", item, new Rect(0, 0, 220, 170), $"Item {n + 1}\n<b>№{n + 1}</b>", 32, TextColor, TextAnchor.MiddleCenter);
        }
        // Added once the content exists, since it has to be handed over; scrolling is horizontal
        // only.
        view.SceneObject.AddComponent<ScrollRect>(s => { s.Content = content; s.Vertical = false; s.Inertia = true; });
    }

    /// <summary>
    /// Makes a sliced image with a Button on it and a caption filling it. The name serves as object
    /// name, as the label's prefix and as the text logged on a click.
    /// </summary>
    private static void MakeButton(string name, RectTransform parent, Rect rect, Color color, string label, Sprite sprite)
    {
        var rt = CanvasElements.Element(name, parent, rect);
        rt.SceneObject.AddComponent<Image>(i => { i.Sprite = sprite; i.Type = ImageType.Sliced; i.Color = color; });
        var button = rt.SceneObject.AddComponent<Button>();
        // AddTo ties the subscription to the button, so it does not have to be kept and disposed
        // by hand.
        button.OnClick.Subscribe(_ => Log.Info(ClickLog + name)).AddTo(button);
        var text = CanvasElements.Label(name + "_label", rt, new Rect(0, 0, rect.Width, rect.Height), label, 40, TextColor, TextAnchor.MiddleCenter);
        text.Bold = true;
        // The caption covers the whole button; as a raycast target it would stand between the
        // pointer and the image beneath.
        text.RaycastTarget = false;
    }

    /// <summary>A canvas rectangle relative to a parent placed at <paramref name="parent"/>.</summary>
    private static Rect Local(Rect parent, Rect r) => new(r.X - parent.X, r.Y - parent.Y, r.Width, r.Height);

    /// <summary>The screen pixel of a canvas point on a screen of this size (the scaler's rule, y down).</summary>
    public static Vector2 ToScreen(Vector2 canvas, Vector2 screen)
    {
        // On a 960 × 540 screen the scale is 0.5, so canvas point (100, 770) lands at x = 50, y =
        // 540 - 385 = 155.
        float s = CanvasScaler.Compute(screen, Reference, 0.5f);
        return new Vector2(canvas.X * s, screen.Y - canvas.Y * s);
    }

    // ------------------------------------------------------------------ procedural sprites

    /// <summary>A white rounded square with a thin edge line in <paramref name="edge"/>; the border is the corner radius.</summary>
    public static Sprite RoundedSprite(string name, int size, int radius, int edgeWidth, Color edge)
    {
        // Clamping keeps bilinear sampling at the border from mixing in pixels of the opposite
        // side.
        var tex = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampled at the pixel's centre, hence the half-pixel offset.
                float d = RoundedDistance(x + 0.5f, y + 0.5f, size, radius); // < 0 inside
                // Fades the outline over one pixel: opaque up to d = -0.5, half at 0, clear from
                // 0.5 on.
                float a = Math.Clamp(0.5f - d, 0, 1);
                // Blends from white to the edge colour over one pixel at the inner side of the
                // line: with a width of 2, d = -2.5 is still white and d = -1.5 is fully edge. A
                // width of 0 leaves the sprite white throughout.
                var c = edgeWidth > 0 && d > -edgeWidth - 0.5f ? Color.Lerp(Color.White, edge, Math.Clamp(d + edgeWidth + 0.5f, 0, 1)) : Color.White;
                // Clear pixels keep their white or edge colour, so filtering along the outline
                // does not pull in black.
                tex.SetPixel(x, y, c with { A = a });
            }
        tex.Apply();
        // The border is the radius plus 2 pixels, which keeps the whole curve out of the stretched
        // middle: size 64 with radius 18 has borders of 20 and a middle of 24.
        return Sprite.FromTexture(tex, name, new Vector4(radius + 2));
    }

    /// <summary>
    /// Signed distance to the rounded outline, negative inside. The point is compared with the
    /// nearest point of the square inset by r; being within r of it means inside. For size 64 and r
    /// 18, (0.5, 32) gives 17.5 - 18 = -0.5, and the corner (0.5, 0.5) gives about 24.7 - 18 = 6.7.
    /// Points within the inset square return minus the distance to the nearest side.
    /// </summary>
    private static float RoundedDistance(float x, float y, int size, int r)
    {
        float cx = Math.Clamp(x, r, size - r), cy = Math.Clamp(y, r, size - r);
        float dx = x - cx, dy = y - cy;
        if (dx == 0 && dy == 0) return -MathF.Min(MathF.Min(x, size - x), MathF.Min(y, size - y));
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    public static Sprite CircleSprite(string name, int size)
    {
        var tex = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Clamp };
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The radius is one pixel less than half the size, 63 for a size of 128, so the
                // soft rim fades out before the texture ends and is not cut flat.
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) - (c - 1);
                tex.SetPixel(x, y, Color.White with { A = Math.Clamp(0.5f - d, 0, 1) });
            }
        tex.Apply();
        return Sprite.FromTexture(tex, name);
    }

    /// <summary>
    /// Diagonal bands of white and grey, each size / 4 pixels wide along x: for 32, sums x + y of 0
    /// to 7 are white and 8 to 15 grey. The pattern repeats every 16 pixels, which divides 32, so
    /// tiles join without a seam. The size must be at least 4, or the integer division yields a
    /// zero divisor.
    /// </summary>
    public static Sprite StripeSprite(string name, int size)
    {
        var tex = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x + y) / (size / 4)) % 2 == 0 ? Color.White : new Color(0.55f, 0.55f, 0.55f));
        tex.Apply();
        return Sprite.FromTexture(tex, name);
    }

    /// <summary>
    /// Expects h, s and v from 0 to 1. The hue circle is cut into six sectors: i is the sector and
    /// f the position within it, p is the lowest channel, q falls and t rises across the sector.
    /// Hue 0.5 with s = 0.45 and v = 0.62 gives i = 3 and f = 0, so the result is (0.341, 0.62,
    /// 0.62).
    /// </summary>
    private static Color FromHsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6), f = h * 6 - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        // The remainder brings h = 1, which would be sector 6, back to sector 0.
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
