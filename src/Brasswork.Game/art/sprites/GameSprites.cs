using Brasswork.Engine;

namespace Brasswork.Game.Art.Sprites;

/// <summary>
/// The interface art of the game, drawn in code. Each sprite is drawn on first request and kept;
/// concurrent first requests draw it once. Registered resources live under "ui/".
/// </summary>
public static class GameSprites
{
    public const string ResourceFolder = "ui";

    /// <summary>What one sprite is: pixel size, nine-slice borders (left, bottom, right, top) and the drawing.</summary>
    internal sealed record Entry(string Name, int Width, int Height, int Left, int Bottom, int Right, int Top, Action<SpritePainter> Draw);

    private static readonly Entry[] Entries = BuildEntries();
    private static readonly Dictionary<string, Lazy<Built>> Cache = BuildCache();
    private static readonly string[] NameList = Array.ConvertAll(Entries, e => e.Name);

    public static IReadOnlyList<string> Names => NameList;

    public static bool Has(string name) => name != null && Cache.ContainsKey(name);

    /// <summary>The art of that name, or null (with a log line) for a name the game has no art for.</summary>
    public static SpriteArt? Get(string name) => Find(name)?.Art;

    /// <summary>The UI sprite of that name (one shared instance), or null with a log line.</summary>
    public static Sprite? GetSprite(string name) => Find(name)?.Sprite;

    private static Built? Find(string name)
    {
        if (name != null && Cache.TryGetValue(name, out var built)) return built.Value;
        Log.Warning($"No interface sprite named '{name}'");
        return null;
    }

    /// <summary>Draws every sprite now (for a loading screen that prefers to pay the cost up front).</summary>
    public static void Warm()
    {
        foreach (var lazy in Cache.Values) _ = lazy.Value;
    }

    /// <summary>
    /// Registers every UI sprite as "ui/&lt;name&gt;" and the age-rating pictures; each is drawn when
    /// first loaded.
    /// </summary>
    public static void RegisterAll(ResourceRegistry registry)
    {
        if (registry == null)
        {
            Log.Error("GameSprites.RegisterAll: no resource registry given");
            return;
        }
        foreach (var e in Entries)
        {
            string name = e.Name;
            registry.Register(ResourceFolder + "/" + name, () => GetSprite(name));
        }
        AgeBadgeArt.RegisterAll(registry);
    }

    /// <summary>Draws a sprite afresh, bypassing the cache.</summary>
    internal static SpriteArt? Draw(string name)
    {
        foreach (var e in Entries)
            if (e.Name == name) return Render(e);
        return null;
    }

    internal static Entry? Describe(string name) => Array.Find(Entries, e => e.Name == name);

    private static SpriteArt Render(Entry e)
    {
        var painter = new SpritePainter(e.Width, e.Height, SpriteStyle.Unit);
        e.Draw(painter);
        var texture = painter.ToTexture(e.Name);
        return new SpriteArt(e.Name, texture, e.Left, e.Bottom, e.Right, e.Top);
    }

    private sealed record Built(SpriteArt Art, Sprite Sprite);

    private static Dictionary<string, Lazy<Built>> BuildCache()
    {
        var d = new Dictionary<string, Lazy<Built>>(StringComparer.Ordinal);
        foreach (var e in Entries)
        {
            var entry = e;
            d[e.Name] = new Lazy<Built>(() =>
            {
                var art = Render(entry);
                return new Built(art, art.ToSprite());
            }, LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return d;
    }

    private static Entry[] BuildEntries()
    {
        var list = new List<Entry>();
        void Surface(string name, int w, int h, int l, int b, int r, int t, Action<SpritePainter> draw) =>
            list.Add(new Entry(name, w, h, l, b, r, t, draw));
        void Icon(string name, Action<SpritePainter> draw) =>
            list.Add(new Entry("icon_" + name, 128, 128, 0, 0, 0, 0, draw));

        // Borders cover the corners, the shadow margin and the highlights; what lies between them
        // is flat along the stretch direction.
        Surface("panel", 128, 128, 44, 44, 44, 44, SurfaceArt.Panel);
        Surface("panel_light", 128, 128, 44, 44, 44, 44, SurfaceArt.PanelLightFace);
        Surface("panel_header", 128, 128, 44, 44, 44, 44, SurfaceArt.PanelHeader);
        Surface("panel_toast", 128, 128, 52, 52, 52, 52, SurfaceArt.PanelToast);
        Surface("panel_modal", 160, 160, 58, 62, 58, 60, SurfaceArt.PanelModal);

        Surface("button_primary", 192, 112, 42, 42, 42, 44, p => SurfaceArt.Button(p, SurfaceArt.PrimaryFace, false));
        Surface("button_primary_pressed", 192, 112, 42, 42, 42, 44, p => SurfaceArt.Button(p, SurfaceArt.PrimaryFace, true));
        Surface("button_secondary", 192, 112, 42, 42, 42, 44, p => SurfaceArt.Button(p, SurfaceArt.SecondaryFace, false));
        Surface("button_secondary_pressed", 192, 112, 42, 42, 42, 44, p => SurfaceArt.Button(p, SurfaceArt.SecondaryFace, true));
        Surface("button_danger", 192, 112, 42, 42, 42, 44, p => SurfaceArt.Button(p, SurfaceArt.DangerFace, false));
        Surface("button_danger_pressed", 192, 112, 42, 42, 42, 44, p => SurfaceArt.Button(p, SurfaceArt.DangerFace, true));
        Surface("button_round", 128, 128, 62, 66, 62, 60, p => SurfaceArt.RoundButton(p, false));
        Surface("button_round_pressed", 128, 128, 62, 66, 62, 60, p => SurfaceArt.RoundButton(p, true));

        Surface("bar_back", 96, 48, 22, 20, 22, 20, SurfaceArt.BarBack);
        Surface("bar_fill", 96, 48, 22, 20, 22, 20, SurfaceArt.BarFill);

        Icon("lock", IconArt.Lock);
        Icon("coin", IconArt.Coin);
        Icon("back", IconArt.Back);
        Icon("settings", IconArt.Settings);
        Icon("sound_on", IconArt.SoundOn);
        Icon("sound_off", IconArt.SoundOff);
        Icon("aim", IconArt.Aim);
        Icon("reload", IconArt.Reload);
        Icon("laser", IconArt.Laser);
        Icon("light", IconArt.Light);
        Icon("trigger", IconArt.Trigger);
        Icon("target_stand", IconArt.TargetStand);
        Icon("target_popup", IconArt.TargetPopup);
        Icon("target_random", IconArt.TargetRandom);
        Icon("zoom_in", IconArt.ZoomIn);
        Icon("zoom_out", IconArt.ZoomOut);
        Icon("quests", IconArt.Quests);
        Icon("video", IconArt.Video);
        Icon("shop", IconArt.Shop);
        Icon("close", IconArt.Close);
        Icon("check", IconArt.Check);
        Icon("play", IconArt.Play);
        Icon("star", IconArt.StarIcon);
        Icon("crosshair", IconArt.Crosshair);
        Icon("bullet", IconArt.Bullet);
        Icon("range", IconArt.Range);
        Icon("clock", RewardIconArt.Clock);
        return [.. list];
    }
}
