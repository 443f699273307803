using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using Brasswork.Game.Art.Sprites;
using Color = Brasswork.Engine.Color;
using Image = Brasswork.Engine.UI.Image;
using UiText = Brasswork.Engine.UI.Text;

namespace Brasswork.Desktop.UI;

/// <summary>
/// Every interface sprite on one screen, drawn by the real UI renderer: surfaces nine-sliced at a
/// stretched size, icons at 96 × 96 on a dark tile, each named under it; then a row of real
/// <see cref="VButton"/>s showing state 0 and state 1 of each button kind, and a
/// <see cref="VButtonSwitch"/> for sound showing its on and off faces. Shown with BRASSWORK_GALLERY=1.
/// Geometry is in canvas units of the 1920 × 1080 reference (origin bottom-left, y up).
/// </summary>
public sealed class GalleryScene : SceneBuilder
{
    public const string SceneName = "gallery";
    public const string EnvironmentVariable = "BRASSWORK_GALLERY";
    public const string ReadyLog = "Gallery ready";
    public const string Title = "Brasswork · interface sprites and button faces";

    public static readonly Vector2 Reference = new(1920, 1080);

    public static readonly Color Background = new(0.105f, 0.115f, 0.135f);
    /// <summary>The light bench the surfaces lie on, so dark and light panels both show their edges.</summary>
    public static readonly Color BenchColor = new(0.50f, 0.50f, 0.48f);
    public static readonly Color IconTileColor = new(0.045f, 0.05f, 0.06f);
    public static readonly Color LabelColor = new(0.90f, 0.90f, 0.88f);
    public static readonly Color BenchLabelColor = new(0.08f, 0.08f, 0.09f);
    public static readonly Color HeaderColor = new(0.90f, 0.74f, 0.42f);

    public const float IconSize = 96;
    /// <summary>How far an icon's dark tile reaches beyond the icon.</summary>
    public const float IconTilePadding = 12;

    /// <summary>One sprite drawn as it is: where its image lies, its label, and the colour behind it.</summary>
    public sealed record Tile(string Sprite, Rect Rect, Rect Label, Color Behind, bool Sliced);

    /// <summary>One VButton: the face kind ("primary" …), the state it shows and its sprite there.</summary>
    public sealed record Face(string Kind, int State, string Sprite, Rect Rect, Rect Label);

    /// <summary>One sound switch: whether it shows the on face, its face rectangle and label.</summary>
    public sealed record SwitchFace(bool On, Rect Rect, Rect Label);

    /// <summary>The button kinds and their two faces, in the order they stand in the row.</summary>
    public static readonly (string Kind, string Normal, string Pressed, string Caption)[] ButtonKinds =
    [
        ("primary", "button_primary", "button_primary_pressed", "Primary"),
        ("secondary", "button_secondary", "button_secondary_pressed", "Secondary"),
        ("danger", "button_danger", "button_danger_pressed", "Danger"),
        ("round", "button_round", "button_round_pressed", ""),
    ];

    public const string SoundOnSprite = "icon_sound_on";
    public const string SoundOffSprite = "icon_sound_off";

    private const float Margin = 40, Gap = 20;
    private const int IconColumns = 9;
    /// <summary>The switch glyph sits this far inside its dark tile.</summary>
    private const float SwitchInset = 10;

    private static readonly Lazy<GalleryLayout> LayoutOnce = new(BuildLayout);

    public static IReadOnlyList<Tile> Tiles => LayoutOnce.Value.Tiles;
    public static IReadOnlyList<Face> Faces => LayoutOnce.Value.Faces;
    public static IReadOnlyList<SwitchFace> Switches => LayoutOnce.Value.Switches;
    /// <summary>Titles, section headers and group captions.</summary>
    public static IReadOnlyList<Rect> Captions => LayoutOnce.Value.Captions;
    /// <summary>The lighter strip behind the surfaces.</summary>
    public static Rect Bench => LayoutOnce.Value.Bench;

    public override string Name => SceneName;

    public static bool Requested => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    public override void Build(Scene scene) => Populate();

    /// <summary>Creates the gallery's objects in the active scene.</summary>
    public static SceneObject Populate()
    {
        var layout = LayoutOnce.Value;
        var root = new SceneObject("Gallery");
        var canvas = root.AddComponent<Canvas>(c => c.SortingOrder = 0);
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = Reference; s.MatchWidthOrHeight = 0.5f; });
        var top = canvas.RectTransform;

        var bg = RectTransform.Create("gallery_background", top, r => r.Stretch());
        bg.SceneObject.AddComponent<Image>(i => { i.Color = Background; i.RaycastTarget = false; });
        var bench = CanvasElements.Element("gallery_bench", top, layout.Bench);
        bench.SceneObject.AddComponent<Image>(i => { i.Color = BenchColor; i.RaycastTarget = false; });

        foreach (var (text, rect, size, colour, alignment) in layout.Texts)
            CanvasElements.Label("gallery_caption", top, rect, text, size, colour, alignment);

        foreach (var tile in layout.Tiles) AddTile(top, tile);
        foreach (var face in layout.Faces) AddButton(top, face);
        AddSwitches(top, layout.Switches);

        Log.Info(ReadyLog);
        return root;
    }

    private static void AddTile(RectTransform top, Tile tile)
    {
        if (!tile.Sliced)
        {
            var back = CanvasElements.Element("gallery_tile_" + tile.Sprite, top, Grow(tile.Rect, IconTilePadding));
            back.SceneObject.AddComponent<Image>(i => { i.Color = IconTileColor; i.RaycastTarget = false; });
        }
        var sprite = GameSprites.GetSprite(tile.Sprite); // a missing one is logged there and its tile stays empty
        if (sprite != null)
        {
            var rt = CanvasElements.Element("gallery_sprite_" + tile.Sprite, top, tile.Rect);
            rt.SceneObject.AddComponent<Image>(i =>
            {
                i.Sprite = sprite;
                i.Type = tile.Sliced ? ImageType.Sliced : ImageType.Simple;
                i.Color = Color.White; // coloured art shows as drawn, white glyphs stay white
                i.RaycastTarget = false;
            });
        }
        CanvasElements.Label("gallery_label_" + tile.Sprite, top, tile.Label, tile.Sprite, 18,
            tile.Sliced ? BenchLabelColor : LabelColor, TextAnchor.MiddleCenter);
    }

    /// <summary>A VButton made as the game makes its buttons, given both faces and put in the state to show.</summary>
    private static void AddButton(RectTransform top, Face face)
    {
        var kind = Array.Find(ButtonKinds, k => k.Kind == face.Kind);
        var button = ScreenKit.Button(top, $"gallery_{face.Kind}_{face.State}", kind.Caption, face.Rect.Size,
            face.Rect.Center - Reference / 2, kind.Normal);
        var label = button.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<UiText>();
        if (label != null) label.FontSize = 28;
        // Its borders span nearly the whole key, so a round key larger than drawn is scaled whole to stay round.
        if (face.Kind == "round" && button.TargetGraphic is Image roundImage) roundImage.Type = ImageType.Simple;
        button.SceneObject.AddComponent<VButton>(b =>
        {
            b.nameObject = "gallery_" + face.Kind;
            b.id = face.State;
            b.soundNames = ["", ""];
            b.sprites = [GameSprites.GetSprite(kind.Normal), GameSprites.GetSprite(kind.Pressed)];
            b.state.Value = face.State;
        });
        CanvasElements.Label($"gallery_state_{face.Kind}_{face.State}", top, face.Label, $"state {face.State}", 18, LabelColor, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Two sound switches. Both show the stored switch, so the switch is flipped for a moment while
    /// the one for the other face is stopped, then put back: the stored value ends as it was.
    /// </summary>
    private static void AddSwitches(RectTransform top, IReadOnlyList<SwitchFace> switches)
    {
        var sound = VPreferences.soundEnabled;
        bool stored = sound.Value;
        VButtonSwitch? held = null;
        foreach (var s in switches)
        {
            var back = CanvasElements.Element($"gallery_switch_tile_{(s.On ? "on" : "off")}", top, Grow(s.Rect, SwitchInset));
            back.SceneObject.AddComponent<Image>(i => { i.Color = IconTileColor; i.RaycastTarget = false; });
            var rt = CanvasElements.Element($"gallery_switch_{(s.On ? "on" : "off")}", top, s.Rect);
            var image = rt.SceneObject.AddComponent<Image>(i => i.Color = Color.White);
            rt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
            var sw = rt.SceneObject.AddComponent<VButtonSwitch>(v =>
            {
                v.type = VButtonSwitch.ButtonType.sound;
                v.spriteList = [GameSprites.GetSprite(SoundOffSprite), GameSprites.GetSprite(SoundOnSprite)];
            });
            if (s.On != stored) held = sw;
            CanvasElements.Label($"gallery_switch_label_{(s.On ? "on" : "off")}", top, s.Label, s.On ? "sound on" : "sound off", 18,
                LabelColor, TextAnchor.MiddleCenter);
        }
        if (held == null) return;
        sound.Value = !stored;
        held.Enabled = false; // keeps the face it shows now
        sound.Value = stored;
    }

    // ------------------------------------------------------------------ layout

    private sealed record GalleryLayout(
        List<Tile> Tiles, List<Face> Faces, List<SwitchFace> Switches, List<Rect> Captions, Rect Bench,
        List<(string Text, Rect Rect, int Size, Color Colour, TextAnchor Alignment)> Texts);

    /// <summary>A canvas rectangle from its left edge and its distance below the top of the screen.</summary>
    private static Rect FromTop(float x, float top, float width, float height) => new(x, Reference.Y - top - height, width, height);

    /// <summary>A label box a hair narrower than its share, so neighbouring labels never meet.</summary>
    private static Rect Beside(Rect r) => new(r.X + 0.5f, r.Y, r.Width - 1, r.Height);

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static GalleryLayout BuildLayout()
    {
        var tiles = new List<Tile>();
        var faces = new List<Face>();
        var switches = new List<SwitchFace>();
        var texts = new List<(string, Rect, int, Color, TextAnchor)>();
        float width = Reference.X - 2 * Margin;

        var surfaces = new List<string>();
        var buttons = new List<string>();
        var icons = new List<string>();
        foreach (var name in GameSprites.Names)
        {
            if (name.StartsWith("icon_", StringComparison.Ordinal)) icons.Add(name);
            else if (name.StartsWith("button_", StringComparison.Ordinal)) buttons.Add(name);
            else surfaces.Add(name);
        }

        texts.Add((Title, FromTop(Margin, 12, width - 300, 46), 34, LabelColor, TextAnchor.MiddleLeft));
        texts.Add(($"{GameSprites.Names.Count} sprites", FromTop(Margin + width - 300, 12, 300, 46), 22, LabelColor, TextAnchor.MiddleRight));
        texts.Add(("Surfaces, nine-sliced and stretched", FromTop(Margin, 64, width, 28), 21, HeaderColor, TextAnchor.MiddleLeft));

        // Surfaces in two rows (panels and bars, then button faces) on the bench.
        var bench = FromTop(Margin - 16, 96, width + 32, 256);
        SurfaceRow(tiles, surfaces, 104, 110, width, bars: true);
        SurfaceRow(tiles, buttons, 246, 76, width, bars: false);

        texts.Add(("Icons at 96 × 96 on a dark tile", FromTop(Margin, 364, width, 28), 21, HeaderColor, TextAnchor.MiddleLeft));
        float cell = width / IconColumns;
        for (int n = 0; n < icons.Count; n++)
        {
            int col = n % IconColumns, row = n / IconColumns;
            float x = Margin + col * cell + (cell - IconSize) / 2, y = 412 + row * 148;
            tiles.Add(new Tile(icons[n], FromTop(x, y, IconSize, IconSize), Beside(FromTop(Margin + col * cell, y + IconSize + 14, cell, 24)),
                IconTileColor, Sliced: false));
        }
        float iconsEnd = 412 + ((icons.Count + IconColumns - 1) / IconColumns) * 148;

        float rowTop = iconsEnd + 6;
        texts.Add(("VButton faces: state 0 and state 1 of each kind · VButtonSwitch sound", FromTop(Margin, rowTop, width, 28), 21,
            HeaderColor, TextAnchor.MiddleLeft));
        float band = rowTop + 40, bandHeight = 96;
        const float rectWidth = 180, roundSize = 96, pairGap = 16, groupGap = 50;
        float total = 3 * (2 * rectWidth + pairGap) + 2 * (2 * roundSize + pairGap) + 4 * groupGap;
        float bx = Margin + (width - total) / 2;
        foreach (var (kind, normal, pressed, _) in ButtonKinds)
        {
            bool round = kind == "round";
            float w = round ? roundSize : rectWidth, h = round ? roundSize : 84;
            float pairStart = bx;
            for (int state = 0; state < 2; state++)
            {
                var r = FromTop(bx, band + (bandHeight - h) / 2, w, h);
                faces.Add(new Face(kind, state, state == 0 ? normal : pressed, r, Beside(FromTop(bx - pairGap / 2, band + bandHeight + 4, w + pairGap, 22))));
                bx += w + pairGap;
            }
            bx -= pairGap;
            texts.Add((round ? "round" : kind, Beside(FromTop(pairStart - groupGap / 2, band + bandHeight + 28, bx - pairStart + groupGap, 24)), 19,
                HeaderColor, TextAnchor.MiddleCenter));
            bx += groupGap;
        }
        float switchStart = bx;
        foreach (bool on in new[] { true, false })
        {
            switches.Add(new SwitchFace(on, FromTop(bx + SwitchInset, band + SwitchInset, roundSize - 2 * SwitchInset, roundSize - 2 * SwitchInset),
                Beside(FromTop(bx - pairGap / 2, band + bandHeight + 4, roundSize + pairGap, 22))));
            bx += roundSize + pairGap;
        }
        texts.Add(("VButtonSwitch", Beside(FromTop(switchStart - groupGap / 2, band + bandHeight + 28, bx - pairGap - switchStart + groupGap, 24)), 19,
            HeaderColor, TextAnchor.MiddleCenter));

        var captions = new List<Rect>();
        foreach (var t in texts) captions.Add(t.Item2);
        return new GalleryLayout(tiles, faces, switches, captions, bench, texts);
    }

    /// <summary>One row of sliced sprites, each stretched across an equal share of the width.</summary>
    private static void SurfaceRow(List<Tile> tiles, List<string> names, float top, float height, float width, bool bars)
    {
        if (names.Count == 0) return;
        float cell = (width - (names.Count - 1) * Gap) / names.Count;
        for (int n = 0; n < names.Count; n++)
        {
            float x = Margin + n * (cell + Gap);
            // Bars are thin by nature: stretched along, not up.
            float h = bars && names[n].StartsWith("bar_", StringComparison.Ordinal) ? 40 : height;
            var rect = FromTop(x, top + (height - h) / 2, cell, h);
            tiles.Add(new Tile(names[n], rect, Beside(FromTop(x - Gap / 2, top + height + 4, cell + Gap, 24)), BenchColor, Sliced: true));
        }
    }

    /// <summary>The screen pixel of a canvas point on a screen of this size (the scaler's rule, y down).</summary>
    public static Vector2 ToScreen(Vector2 canvas, Vector2 screen)
    {
        float s = CanvasScaler.Compute(screen, Reference, 0.5f);
        return new Vector2(canvas.X * s, screen.Y - canvas.Y * s);
    }
}
