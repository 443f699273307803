using System.Globalization;
using System.Numerics;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Text;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Art.Textures;
using Brasswork.Game.Localization;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brasswork.Desktop.Rendering;

/// <summary>What the weapon gallery shows: all eight on the wall, or one weapon turning over the bench as fitted.</summary>
public sealed record WeaponGalleryView
{
    /// <summary>The weapon shown alone, or null for all eight side by side.</summary>
    public int? Weapon { get; init; }
    /// <summary>Catalogue part numbers fitted to the single weapon; null picks the first fitting set (plain).</summary>
    public IReadOnlyList<int>? Parts { get; init; }
    public int Camouflage { get; init; }
    /// <summary>Turn of the single weapon, degrees (0: its right side, muzzle to the right); null turns it slowly.</summary>
    public float? Yaw { get; init; }
    /// <summary>The single weapon held by the hands rig in the fire mode, seen from the eye.</summary>
    public bool Hands { get; init; }
}

/// <summary>
/// The weapon gallery on the workbench room and its lights: the eight weapons hung side by side on a board over
/// the bench, each labelled with its number and name, or one weapon turning over the bench with its parts and
/// camouflage, which keys change (<see cref="WeaponGalleryControls"/>). Reviews the weapon table's fitting.
/// </summary>
public sealed class WeaponGalleryScene(WeaponGalleryView view) : SceneBuilder
{
    public const float FieldOfView = 30f;
    public const float DegreesPerSecond = 20f;
    public static readonly Vector3 BoardCentre = new(0f, 1.50f, 0.735f);
    /// <summary>Where the single weapon turns: over the mat, clear of it.</summary>
    public static readonly Vector3 TurnCentre = new(-0.04f, WorkbenchScene.MatTop + 0.16f, 0.20f);

    // Rows on the board, top to bottom, each weapon with its gap after it.
    private static readonly int[][] Rows = [[0, 1, 2, 3], [4, 5], [6, 7]];
    private const float Gap = 0.16f, RowGap = 0.10f;

    public override string Name => view.Weapon is { } w ? $"Weapon gallery ({w})" : "Weapon gallery";

    /// <summary>The labels' anchors (world, under each weapon) with the weapon number, for the overlay.</summary>
    public List<(int Weapon, Vector3 Anchor)> Labels { get; } = [];

    public Camera? Camera { get; private set; }
    public WeaponGalleryControls? Controls { get; private set; }

    public override void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var lib = engine.Get<MaterialLibrary>();
        var settings = engine.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.42f, 0.42f, 0.44f);
        settings.AmbientGroundColor = new Color(0.3f, 0.27f, 0.24f);
        settings.Environment = EnvironmentKind.Studio;
        settings.EnvironmentIntensity = 1f;
        settings.Exposure = 1f;
        settings.Fog = false;
        Brasswork.Game.Art.Scenes.Workbench.BuildLights();
        Brasswork.Game.Art.Scenes.Workbench.BuildRoom(lib);

        if (view.Weapon is { } weapon) BuildSingle(weapon);
        else BuildWall(lib);
    }

    private void BuildWall(MaterialLibrary lib)
    {
        var board = lib.Create(MaterialNames.PaintedMetal);
        board.Name = "Display board";
        board.Color = new Color(0.20f, 0.23f, 0.22f);
        board.Roughness = 0.9f;
        var boardObject = new SceneObject("Display board");
        boardObject.Transform.Position = BoardCentre + new Vector3(0, 0, 0.004f);
        boardObject.AddComponent<MeshFilter>(f => f.Mesh = Engine.Modelling.Boxes.Bevelled(new Vector3(2.3f, 1.12f, 0.018f), 0.004f));
        boardObject.AddComponent<MeshRenderer>(r => { r.Material = board; r.Static = true; });

        // Hung with the right side out, muzzle to the right: the model's +X faces the room (−Z).
        var hang = Mathx.Euler(0, 90, 0);
        var built = new List<(int Weapon, ModelInstance Model, Bounds Bounds)>();
        foreach (var row in Rows)
            foreach (int w in row)
            {
                var model = WeaponModels.Build(w, [], 0, null);
                if (model == null) continue;
                model.Transform.Rotation = hang;
                built.Add((w, model, ModelShowcaseScene.RendererBounds(model.Transform) ?? new Bounds(Vector3.Zero, Vector3.Zero)));
            }

        float[] heights = Rows.Select(r => r.Select(w => built.FirstOrDefault(b => b.Weapon == w).Bounds.Size.Y).DefaultIfEmpty(0).Max()).ToArray();
        float total = heights.Sum() + RowGap * (Rows.Length - 1);
        float top = BoardCentre.Y + total / 2 + 0.03f;
        for (int r = 0; r < Rows.Length; r++)
        {
            var items = built.Where(b => Rows[r].Contains(b.Weapon)).ToList();
            float width = items.Sum(i => i.Bounds.Size.X) + Gap * (items.Count - 1);
            float x = -width / 2, rowMid = top - heights[r] / 2;
            foreach (var (w, model, b) in items)
            {
                // Centre each weapon in its slot, a finger's width in front of the board.
                var offset = new Vector3(x + b.Size.X / 2 - b.Center.X, rowMid - b.Center.Y, BoardCentre.Z - 0.012f - b.Max.Z);
                model.Transform.Position += offset;
                Labels.Add((w, new Vector3(x + b.Size.X / 2, rowMid - heights[r] / 2 - 0.012f, BoardCentre.Z - 0.02f)));
                x += b.Size.X + Gap;
            }
            top -= heights[r] + RowGap;
        }

        float distance = 0.62f * (total + 0.2f) / MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var target = BoardCentre + new Vector3(0, -0.02f, 0);
        var eye = target + new Vector3(0, 0.10f, -distance);
        Camera = MakeCamera(eye, target, distance);
        KeyLight(eye + new Vector3(-0.6f, 0.9f, 0.2f), target, distance + 1.5f);
    }

    private void BuildSingle(int weapon)
    {
        var turntable = new SceneObject("Turntable");
        turntable.Transform.Position = TurnCentre;
        Controls = turntable.AddComponent<WeaponGalleryControls>(c => c.Configure(weapon, view));
        // Frame the weapon's turning sphere across a wide picture, from in front of the bench, a little above.
        float radius = MathF.Max(Controls.Reach, 0.05f);
        float halfWide = MathF.Atan(MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * 16f / 9f);
        float distance = (ExplodedGallery.Requested ? 2.1f : 1.3f) * radius / MathF.Tan(halfWide);
        float pitch = 14f * MathF.PI / 180f;
        var target = turntable.Transform.Position + new Vector3(0, 0.02f, 0);
        var eye = target + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance;
        Camera = MakeCamera(eye, target, distance);
        KeyLight(target + new Vector3(-0.7f, 1.0f, -0.9f), target, 3f);
        // The eight assembled weapons take the turntable's place: they fire, reload and take the keys' parts.
        var demo = turntable.AddComponent<WeaponFiringDemo>();
        demo.Configure(Controls, Camera, view.Hands);
        Controls.UseDemo(demo);
        if (ExplodedGallery.Requested) ExplodedGallery.Attach(turntable, demo, Camera);
        if (ShotGroupShowcase.Requested) ShotGroupShowcase.Populate();
    }

    private static Camera MakeCamera(Vector3 eye, Vector3 target, float distance)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = eye;
        cam.Transform.Rotation = Mathx.LookRotation(target - eye);
        return cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = FieldOfView;
            c.NearClipPlane = MathF.Max(0.02f, distance * 0.05f);
            c.FarClipPlane = 30f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
        });
    }

    /// <summary>A soft, wide, warm key from above the viewer's left shoulder, without shadows (the window casts them).</summary>
    private static void KeyLight(Vector3 position, Vector3 target, float range)
    {
        var o = new SceneObject("Gallery key light");
        o.Transform.Position = position;
        o.Transform.Rotation = Mathx.LookRotation(target - position);
        o.AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.95f, 0.88f);
            l.Intensity = 1.6f;
            l.Range = range;
            l.SpotAngle = 70f;
            l.InnerSpotAngle = 25f;
            l.Shadows = false;
        });
    }
}

/// <summary>
/// The single weapon of the gallery: builds it as fitted and turns it; Left/Right change the weapon, Up/Down the
/// fitted set (plain, each part alone, the parts that go together), C the camouflage (0-6).
/// </summary>
public sealed class WeaponGalleryControls : Component
{
    private ModelInstance? _model;
    private float _angle;
    private float? _yaw;
    private int _set;
    private IReadOnlyList<int> _parts = [];

    public int Weapon { get; private set; }
    public int Camouflage { get; private set; }
    public IReadOnlyList<int> Parts => _parts;
    /// <summary>Radius of the sphere the weapon turns in, at its largest fitted set, for framing.</summary>
    public float Reach { get; private set; }
    /// <summary>The firing demo showing the assembled weapon instead of a built model, once it is there.</summary>
    public WeaponFiringDemo? Demo { get; private set; }

    internal void UseDemo(WeaponFiringDemo demo)
    {
        Demo = demo;
        Rebuild();
    }

    /// <summary>Shows weapon <paramref name="weapon"/> plain (the demo's number keys).</summary>
    public void Choose(int weapon)
    {
        if (!WeaponModels.IsWeapon(weapon)) return;
        Weapon = weapon;
        _set = 0;
        _parts = [];
        Rebuild();
    }

    internal void Configure(int weapon, WeaponGalleryView view)
    {
        Weapon = WeaponModels.IsWeapon(weapon) ? weapon : 0;
        if (Weapon != weapon) Log.Warning($"Weapon gallery: there is no weapon {weapon}; showing weapon 0");
        Camouflage = view.Camouflage;
        _yaw = view.Yaw;
        _parts = view.Parts ?? [];
        Turn();
        Rebuild();
        // Frame the largest set, so cycling parts keeps the camera still.
        float halfHeight = 0;
        foreach (var set in WeaponModels.FittingSets(Weapon).Append(_parts))
        {
            var probe = WeaponModels.Build(Weapon, set, 0, null);
            if (probe == null) continue;
            if (ModelShowcaseScene.RendererBounds(probe.Transform) is { } b)
            {
                Reach = MathF.Max(Reach, b.Extents.Length());
                halfHeight = MathF.Max(halfHeight, b.Extents.Y);
            }
            SceneObject.Destroy(probe.SceneObject);
        }
        // Turning about the vertical keeps the heights: the tallest set clears the mat by a few centimetres.
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, MathF.Max(p.Y, WorkbenchScene.MatTop + 0.03f + halfHeight), p.Z);
    }

    private void Rebuild()
    {
        if (_model != null) SceneObject.Destroy(_model.SceneObject);
        _model = null;
        if (Demo != null)
        {
            Demo.Show(Weapon, _parts, Camouflage);
            return;
        }
        _model = WeaponModels.Build(Weapon, _parts, Camouflage, Transform);
        if (_model == null) return;
        // Turn about the weapon's middle rather than its breech face.
        var b = ModelShowcaseScene.RendererBounds(_model.Transform);
        if (b is { } bounds) _model.Transform.LocalPosition = -Transform.InverseTransformPoint(bounds.Center);
        _model.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        bool changed = false;
        if (Engine.Input.GetKeyDown(Key.Right) || Engine.Input.GetKeyDown(Key.Left))
        {
            Weapon = (Weapon + (Engine.Input.GetKeyDown(Key.Right) ? 1 : WeaponModels.Count - 1)) % WeaponModels.Count;
            _set = 0;
            _parts = [];
            changed = true;
        }
        if (Engine.Input.GetKeyDown(Key.Up) || Engine.Input.GetKeyDown(Key.Down))
        {
            var sets = WeaponModels.FittingSets(Weapon);
            _set = (_set + (Engine.Input.GetKeyDown(Key.Up) ? 1 : sets.Count - 1)) % sets.Count;
            _parts = sets[_set];
            changed = true;
        }
        if (Engine.Input.GetKeyDown(Key.C))
        {
            Camouflage = (Camouflage + 1) % Game.Art.Textures.Camouflage.Count;
            changed = true;
        }
        if (changed) Rebuild();

        if (_yaw == null) _angle += DegreesPerSecondOf * Time.DeltaTime;
        Turn();
    }

    // At yaw 0 the right side faces the camera with the muzzle to the right of the picture.
    private void Turn() => Transform.Rotation = Mathx.Euler(0, 90 + (_yaw ?? _angle), 0);

    private const float DegreesPerSecondOf = WeaponGalleryScene.DegreesPerSecond;
}

/// <summary>
/// The weapon gallery's switch: BRASSWORK_SHOWCASE=weapons shows the eight side by side, =weapon:&lt;n&gt; weapon n
/// turning (held at BRASSWORK_MODEL_YAW degrees when set), fitted with BRASSWORK_WEAPON_PARTS="1,3,5" (catalogue part
/// numbers) and painted with BRASSWORK_WEAPON_CAMO=n.
/// </summary>
public static class WeaponGallery
{
    public const string All = "weapons";
    public const string Prefix = "weapon:";
    /// <summary>The single weapon in the hands: "weapon-hands:&lt;n&gt;".</summary>
    public const string HandsPrefix = "weapon-hands:";
    public const string PartsVariable = "BRASSWORK_WEAPON_PARTS";
    public const string CamouflageVariable = "BRASSWORK_WEAPON_CAMO";

    private static string? Mode => Environment.GetEnvironmentVariable(RenderShowcase.EnvironmentVariable);

    public static bool Requested => IsGallery(Mode);

    public static bool IsGallery(string? mode) => mode == All || mode?.StartsWith(Prefix, StringComparison.Ordinal) == true
        || mode?.StartsWith(HandsPrefix, StringComparison.Ordinal) == true;

    /// <summary>The view a mode and the variables' texts ask for; bad values are reported and left at their defaults.</summary>
    public static WeaponGalleryView Parse(string? mode, string? parts, string? camouflage, string? yaw)
    {
        int? weapon = null;
        bool hands = mode?.StartsWith(HandsPrefix, StringComparison.Ordinal) == true;
        if (mode != null && (hands || mode.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            var text = mode[(hands ? HandsPrefix : Prefix).Length..].Trim();
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && WeaponModels.IsWeapon(n)) weapon = n;
            else
            {
                Log.Warning($"Weapon gallery: '{text}' is not a weapon number (0..{WeaponModels.Count - 1}); showing weapon 0");
                weapon = 0;
            }
        }
        int camo = 0;
        if (!string.IsNullOrWhiteSpace(camouflage))
        {
            if (int.TryParse(camouflage.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) && c >= 0 && c < Camouflage.Count) camo = c;
            else Log.Warning($"Weapon gallery: {CamouflageVariable}='{camouflage}' is not a camouflage number (0..{Camouflage.Count - 1}); plain finish");
        }
        float? turn = null;
        if (!string.IsNullOrWhiteSpace(yaw))
        {
            if (float.TryParse(yaw, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) turn = v;
            else Log.Warning($"Weapon gallery: {ModelShowcase.YawVariable}='{yaw}' is not a number; turning");
        }
        // In the hands the weapon points into the room, still.
        if (hands) turn ??= 90f;
        return new WeaponGalleryView { Weapon = weapon, Parts = ParseParts(parts), Camouflage = camo, Yaw = turn, Hands = hands };
    }

    /// <summary>"1, 3,5" into part numbers; an entry that is no catalogue part is reported and left out. Null for no text.</summary>
    public static IReadOnlyList<int>? ParseParts(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var result = new List<int>();
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && PartCatalogue.IsPart(n)) result.Add(n);
            else Log.Warning($"Weapon gallery: {PartsVariable} entry '{entry}' is not a part number (1..{PartCatalogue.Count - 1}); ignored");
        }
        return result;
    }

    public static WeaponGalleryView ViewFromEnvironment() => Parse(Mode, Environment.GetEnvironmentVariable(PartsVariable),
        Environment.GetEnvironmentVariable(CamouflageVariable), Environment.GetEnvironmentVariable(ModelShowcase.YawVariable));

    /// <summary>What a fitted part is called on the caption.</summary>
    public static string PartName(int weapon, int part) => part switch
    {
        1 => "short silencer",
        2 => "large silencer",
        3 => "red dot sight",
        4 => "telescopic sight",
        5 => "pistol laser",
        6 => "pistol laser and light",
        7 => "rifle laser",
        8 => "weapon light",
        9 => "extended magazine",
        10 => WeaponModels.ClassOf(weapon) == WeaponClass.Pistol ? "grip sleeve" : "vertical foregrip",
        11 => "angled foregrip",
        _ => $"part {part}",
    };

    public static string WeaponTitle(int weapon)
    {
        string name = DLocalizationManager.Instance.GetLocalText("weapon_" + weapon.ToString(CultureInfo.InvariantCulture));
        return string.IsNullOrEmpty(name) ? WeaponModels.ModelName(weapon) : name;
    }

    public static IFrameRenderer Create(Engine.Engine engine, FontLibrary fonts)
    {
        var scene = new WeaponGalleryScene(ViewFromEnvironment());
        scene.Build(engine.Scenes.ActiveScene);
        Log.Info($"Weapon gallery built: {scene.Name}");
        return new CompositeRenderer(new SceneRenderer(), new Overlay(fonts, scene));
    }

    private sealed class Overlay(FontLibrary fonts, WeaponGalleryScene scene) : IFrameRenderer
    {
        private static readonly RlColor Panel = new(28, 33, 39, 224), Brass = new(200, 150, 62, 255), Light = new(228, 223, 212, 255),
            Dim = new(170, 168, 160, 255);
        private readonly Dictionary<int, string> _titles = [];
        private string _caption = "";
        private (int, int, int)? _captionOf;

        public void Load(GameWindow window) { }

        private string Title(int weapon)
        {
            if (!_titles.TryGetValue(weapon, out var t)) _titles[weapon] = t = WeaponTitle(weapon);
            return t;
        }

        public void Render(in FrameInfo frame)
        {
            float scale = frame.Height / 1080f;
            if (scene.Controls is { } c) Caption(c, frame, scale);
            else if (scene.Camera is { } camera)
            {
                float size = MathF.Round(24 * scale);
                foreach (var (w, anchor) in scene.Labels)
                {
                    var p = camera.WorldToScreenPoint(anchor);
                    if (p.Z <= 0) continue;
                    string number = w.ToString(CultureInfo.InvariantCulture), title = Title(w);
                    float nw = fonts.MeasureWidth(number, size), tw = fonts.MeasureWidth(title, size), pad = 10 * scale;
                    float width = nw + tw + 3 * pad + 4 * scale;
                    var rect = new Rectangle(p.X - width / 2, p.Y, width, size + 1.2f * pad);
                    Raylib.DrawRectangleRounded(rect, 0.35f, 6, Panel);
                    Raylib.DrawRectangleRounded(new Rectangle(rect.X + pad * 0.6f, rect.Y + pad * 0.4f, nw + pad * 0.8f, size + 0.4f * pad), 0.3f, 6, Brass);
                    fonts.Draw(number, new Vector2(rect.X + pad, rect.Y + 0.6f * pad), size, new RlColor(28, 33, 39, 255));
                    fonts.Draw(title, new Vector2(rect.X + 2 * pad + nw + 4 * scale, rect.Y + 0.6f * pad), size, Light);
                }
                Footer("Weapon gallery · F12 screenshot", frame, scale);
            }
        }

        private void Caption(WeaponGalleryControls c, in FrameInfo frame, float scale)
        {
            var key = (c.Weapon, c.Camouflage, c.Parts.Count == 0 ? 0 : c.Parts.Aggregate(17, (h, p) => h * 31 + p));
            if (_captionOf != key)
            {
                _captionOf = key;
                var parts = c.Parts.Where(p => WeaponModels.Supports(c.Weapon, p)).Select(p => PartName(c.Weapon, p)).ToList();
                _caption = (parts.Count == 0 ? "no parts" : string.Join(", ", parts)) + " · camouflage "
                    + (c.Camouflage == 0 ? "none" : $"{c.Camouflage} {Camouflage.NameOf(c.Camouflage)}");
            }
            string caption = c.Demo is { } demo ? _caption + " · " + demo.Status() : _caption;
            float big = MathF.Round(34 * scale), small = MathF.Round(22 * scale), pad = 16 * scale;
            string number = c.Weapon.ToString(CultureInfo.InvariantCulture), title = Title(c.Weapon);
            float width = MathF.Max(fonts.MeasureWidth(title, big) + fonts.MeasureWidth(number, big) + 3 * pad, fonts.MeasureWidth(caption, small) + 2 * pad);
            var rect = new Rectangle(24 * scale, 24 * scale, width, big + small + 2.6f * pad);
            Raylib.DrawRectangleRounded(rect, 0.18f, 8, Panel);
            Raylib.DrawRectangle((int)rect.X, (int)(rect.Y + rect.Height - 4 * scale), (int)rect.Width, (int)MathF.Max(2, 4 * scale), Brass);
            fonts.Draw(number, new Vector2(rect.X + pad, rect.Y + pad), big, Brass);
            fonts.Draw(title, new Vector2(rect.X + 2 * pad + fonts.MeasureWidth(number, big), rect.Y + pad), big, Light);
            fonts.Draw(caption, new Vector2(rect.X + pad, rect.Y + 1.6f * pad + big), small, Dim);
            Footer(c.Demo != null ? "Space fire · R reload · 1-8 / Left/Right weapon · Up/Down parts · C camouflage · F12 screenshot"
                : "Left/Right weapon · Up/Down parts · C camouflage · F12 screenshot", frame, scale);
        }

        private void Footer(string text, in FrameInfo frame, float scale)
        {
            float size = MathF.Max(14, MathF.Round(22 * scale));
            fonts.Draw(text, new Vector2(13, frame.Height - size - 11), size, new RlColor(0, 0, 0, 150));
            fonts.Draw(text, new Vector2(12, frame.Height - size - 12), size, new RlColor(235, 225, 200, 235));
        }

        public void Dispose() { }
    }
}
