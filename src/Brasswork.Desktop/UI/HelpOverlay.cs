/*
 * Draws a modal key list afresh on each call, keeping no measured layout between frames. Draw asks
 * the shortcut map for the rows that apply now, picks one scale for the whole panel, measures the
 * widest caps and description, and only then paints. Sizes, row heights and column positions
 * follow from that scale, so measuring and painting have to use the same numbers. No keys are read
 * here: Toggle, Close and the Visible setter only change the flag that Draw checks first.
 */
using System.Numerics;
using Brasswork.Desktop.Input;
using Brasswork.Engine;
using Brasswork.Game.Localization;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brasswork.Desktop.UI;

/// <summary>
/// The key list on F1: an opaque panel over a dimmed screen, one row per line of the
/// <see cref="ShortcutMap"/> with its key caps. Escape or F1 closes it.
/// </summary>
public sealed class HelpOverlay
{
    // The English; the list shows the "My/lang" texts of the interface language.
    public const string Title = "Keys";
    public const string Footer = "F1 or Esc closes this list";
    public const string TitleKey = "help_title";
    public const string FooterKey = "help_footer";
    /// <summary>
    /// GameTexts.Collect adds these to the texts gathered for the font, so English wording drawn
    /// here belongs in this array.
    /// </summary>
    public static readonly string[] Texts = [Title, Footer];
    public static readonly string[] TextKeys = [TitleKey, FooterKey];

    /// <summary>A line's description in the interface language.</summary>
    public static string DescriptionOf(Shortcut s) => s.TextKey == null ? s.Description : InterfaceTexts.Get(s.TextKey, s.Description);

    /// <summary>A key cap's label in the interface language (only worded caps change).</summary>
    public static string CapLabel(string cap) => KeyCaps.TextKeys.TryGetValue(cap, out var key) ? InterfaceTexts.Get(key, cap) : cap;

    // The list is modal: the screen behind is dimmed and the panel hides it (no text shows through).
    private static readonly RlColor Shade = new(8, 10, 14, 190);
    private static readonly RlColor Panel = new(22, 25, 31, 255);
    private static readonly RlColor PanelEdge = new(205, 160, 74, 255);
    private static readonly RlColor CapFace = new(52, 57, 68, 255);
    private static readonly RlColor CapEdge = new(120, 128, 142, 255);
    private static readonly RlColor CapText = new(240, 240, 244, 255);
    private static readonly RlColor TitleText = new(236, 196, 110, 255);
    private static readonly RlColor BodyText = new(222, 225, 232, 255);
    private static readonly RlColor DimText = new(150, 156, 168, 255);

    private readonly ShortcutMap _map;
    /// <summary>
    /// Reused by each Draw to hold the rows in view. Nothing in this class clears it, so the map's
    /// Visible call must leave only the current rows in it.
    /// </summary>
    private readonly List<Shortcut> _rows = [];
    private readonly Func<string, bool> _isSceneLoaded = IsSceneLoaded;

    /// <summary>
    /// Tells the map whether a scene is loaded, by exact, case-sensitive name. With no engine
    /// running it answers false, so the list can still be drawn.
    /// </summary>
    private static bool IsSceneLoaded(string name)
    {
        var loaded = Engine.Engine.CurrentOrNull?.Scenes.LoadedScenes;
        if (loaded == null) return false;
        for (int i = 0; i < loaded.Count; i++) if (loaded[i].Name == name) return true;
        return false;
    }

    public HelpOverlay(ShortcutMap map) => _map = map;

    /// <summary>
    /// Setting this directly logs nothing, unlike Toggle and Close.
    /// </summary>
    public bool Visible { get; set; }
    public ShortcutMap Map => _map;

    public void Toggle()
    {
        Visible = !Visible;
        Log.Info(Visible ? "Help shown" : "Help hidden");
    }

    public void Close()
    {
        // Closing a hidden list does nothing, so the log gets one line per real change.
        if (!Visible) return;
        Visible = false;
        Log.Info("Help hidden");
    }

    /// <summary>Draws the panel in screen pixels when visible.</summary>
    public void Draw(UiFont font, Vector2 screen)
    {
        if (!Visible) return;
        // The scale is 1 at 1920 × 1080. Height usually decides; width takes over on narrow
        // screens: 1280 × 1080 gives min(1, 0.9) = 0.9.
        float u = MathF.Max(0.5f, MathF.Min(screen.Y / 1080f, screen.X / 1920f * 1.35f));
        _map.Visible(_isSceneLoaded, _rows);
        var rows = _rows;
        // A long list (a scene's own keys added) shrinks to stay on the screen with its title and footer.
        float unitHeight = 40 * 2 + 46 * 1.6f + rows.Count * 50 + 22 * 2f;
        // Keeps 24 pixels of height free. Twenty rows need 1197.6 units, so at 1080 pixels the
        // scale drops to 1056 / 1197.6, about 0.88. This may go below the 0.5 floor above, but not
        // below 0.3.
        u = MathF.Max(0.3f, MathF.Min(u, (screen.Y - 24f) / unitHeight));
        float rowH = MathF.Round(50 * u), pad = MathF.Round(40 * u);
        float titleSize = MathF.Round(46 * u), bodySize = MathF.Round(28 * u), capSize = MathF.Round(24 * u), footSize = MathF.Round(22 * u);
        float capsWidth = 0;
        // The widest set of caps fixes where the description column starts, so descriptions line
        // up across rows.
        for (int i = 0; i < rows.Count; i++) capsWidth = MathF.Max(capsWidth, CapsWidth(font, rows[i], capSize, u));
        float descWidth = 0;
        for (int i = 0; i < rows.Count; i++) descWidth = MathF.Max(descWidth, font.MeasureWidth(DescriptionOf(rows[i]), bodySize));
        float w = MathF.Round(MathF.Min(screen.X - 20 * u, pad * 2 + capsWidth + 36 * u + descWidth));
        // Adds up the same parts as unitHeight, in rounded pixels; a change to the title, row or
        // footer spacing must be made in both and in the drawing below.
        float h = MathF.Round(pad * 2 + titleSize * 1.6f + rows.Count * rowH + footSize * 2f);
        var panel = new Rectangle(MathF.Round((screen.X - w) / 2), MathF.Round((screen.Y - h) / 2), w, h);

        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, Shade);
        Raylib.DrawRectangleRounded(panel, 0.06f, 12, Panel);
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.06f, 12, MathF.Max(1, MathF.Round(2 * u)), PanelEdge);

        float x = panel.X + pad, y = panel.Y + pad;
        font.DrawScreen(InterfaceTexts.Get(TitleKey, Title), new Vector2(x, y), titleSize, TitleText, bold: true);
        y += titleSize * 1.6f;
        float descX = x + capsWidth + 36 * u;
        for (int i = 0; i < rows.Count; i++)
        {
            var s = rows[i];
            DrawCaps(font, s, new Vector2(x, y), capSize, rowH, u);
            font.DrawScreen(DescriptionOf(s), new Vector2(descX, y + (rowH - bodySize * UiFont.LineHeightFactor) / 2 - 2 * u), bodySize, BodyText);
            y += rowH;
        }
        font.DrawScreen(InterfaceTexts.Get(FooterKey, Footer), new Vector2(x, y + footSize * 0.6f), footSize, DimText);
    }

    /// <summary>
    /// Short labels get a minimum width: at size 24 and scale 1, a label 10 wide gives 38 (24 ×
    /// 1.6, rounded), while one 40 wide gives 62.
    /// </summary>
    private static float CapWidth(UiFont font, string label, float size, float u) =>
        MathF.Round(MathF.Max(size * 1.6f, font.MeasureWidth(label, size) + 22 * u));

    private static float CapsWidth(UiFont font, Shortcut s, float size, float u)
    {
        float w = 0;
        // Counts a gap after the last cap too, matching how DrawCaps advances x.
        for (int i = 0; i < s.Caps.Count; i++) w += CapWidth(font, CapLabel(s.Caps[i]), size, u) + 8 * u;
        return w;
    }

    private static void DrawCaps(UiFont font, Shortcut s, Vector2 at, float size, float rowH, float u)
    {
        float capH = MathF.Round(rowH * 0.78f);
        float x = at.X, y = MathF.Round(at.Y + (rowH - capH) / 2);
        for (int i = 0; i < s.Caps.Count; i++)
        {
            var label = CapLabel(s.Caps[i]);
            float cw = CapWidth(font, label, size, u);
            // An ellipsis stands for a run of keys, not a key, so it gets dim text and no cap
            // face, yet takes up the width CapsWidth counted for it.
            if (label == "…")
            {
                font.DrawScreen(label, new Vector2(x + (cw - font.MeasureWidth(label, size)) / 2, y + (capH - size * UiFont.LineHeightFactor) / 2), size, DimText);
                x += cw + 8 * u;
                continue;
            }
            var cap = new Rectangle(x, y, cw, capH);
            // A darker lip under the face reads as a key.
            Raylib.DrawRectangleRounded(new Rectangle(x, y + MathF.Round(3 * u), cw, capH), 0.3f, 8, new RlColor(20, 22, 27, 255));
            Raylib.DrawRectangleRounded(cap, 0.3f, 8, CapFace);
            Raylib.DrawRectangleRoundedLinesEx(cap, 0.3f, 8, MathF.Max(1, MathF.Round(1.5f * u)), CapEdge);
            float tw = font.MeasureWidth(label, size);
            font.DrawScreen(label, new Vector2(x + (cw - tw) / 2, y + (capH - size * UiFont.LineHeightFactor) / 2), size, CapText);
            x += cw + 8 * u;
        }
    }
}
