namespace Brasswork.Game.Art.Sound;

/// <summary>
/// Every clip the game plays, synthesised: gunshots per weapon, silenced shots, magazine and slide
/// handling, impacts by material, interface sounds and the range ambience. Each clip is mono PCM at
/// <see cref="Dsp.Rate"/> Hz, normalised to a loudness for its kind, and made on first request.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = Dsp.Rate;

    // Loudness targets (RMS of the sounding part, dBFS): shots lead, handling sits under them,
    // the interface is quiet and the ambience is a bed far below.
    private const float ShotDb = -11f, SilencedDb = -17f, HandlingDb = -19f, ImpactDb = -16f, UiDb = -22f, AmbienceDb = -34f;

    /// <summary>Weapon classes by weapon number: three pistols, two submachine guns, three rifles.</summary>
    public static readonly int[] WeaponClassByWeapon = [0, 0, 0, 1, 1, 2, 2, 2];

    private static readonly Dictionary<string, Func<float[]>> Makers = BuildMakers();

    public static IEnumerable<string> Names => Makers.Keys;

    public static bool Has(string name) => Makers.ContainsKey(name);

    /// <summary>
    /// Registers every clip under "sound/&lt;name&gt;"; each is made on its first load and then cached
    /// by the registry, so a session only pays for the sounds it plays.
    /// </summary>
    public static void RegisterAll(Brasswork.Engine.ResourceRegistry registry)
    {
        if (registry == null)
        {
            Brasswork.Engine.Log.Error("SoundLibrary.RegisterAll: no resource registry given");
            return;
        }
        foreach (var name in Makers.Keys)
        {
            var clipName = name;
            registry.Register("sound/" + clipName, () => new Brasswork.Engine.AudioClip(clipName, Make(clipName)!, 1, SampleRate));
        }
    }

    /// <summary>The samples of a clip, or null for a name the game has no sound for.</summary>
    public static float[]? Make(string name) => Makers.TryGetValue(name, out var make) ? make() : null;

    private static Dictionary<string, Func<float[]>> BuildMakers()
    {
        var m = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
        {
            ["click"] = UiClick,
            ["but_buy"] = Coins,
            ["back"] = Back,
            ["choose"] = Choose,
            ["fon"] = Ambience,
            ["atch_mag_empty"] = DryClick,
            ["atch_mount_01"] = () => Mount(attach: true),
            ["atch_mount_02"] = () => Mount(attach: false),
            ["quest_complete"] = QuestComplete,
        };
        string[] prefixes = ["pist", "smg", "rif"];
        for (int c = 0; c < 3; c++)
        {
            int cls = c;
            m[prefixes[c] + "_silencer"] = () => Silenced(cls);
            m[prefixes[c] + "_magout"] = () => MagOut(cls);
            m[prefixes[c] + "_magin"] = () => MagIn(cls);
            m[prefixes[c] + "_slider"] = () => Slider(cls);
        }
        for (int w = 0; w < 8; w++)
        {
            int weapon = w;
            m[$"wp_0{w + 1}_shot"] = () => Shot(weapon);
        }
        for (int i = 1; i <= 3; i++)
        {
            int v = i;
            m[$"impact_0{i}"] = () => ImpactSoft(v);
            m[$"impact_metal_0{i}"] = () => ImpactMetal(v);
            m[$"impact_wood_0{i}"] = () => ImpactWood(v);
        }
        m["impact_glass_02"] = () => ImpactGlass(2);
        m["impact_glass_03"] = () => ImpactGlass(3);
        return m;
    }

    private static float[] Finish(float[] buf, float db)
    {
        Dsp.RemoveDc(buf);
        Dsp.Fade(buf);
        Dsp.Normalise(buf, db);
        return buf;
    }

    // ------------------------------------------------------------------ shots

    /// <summary>Crack, body and tail; pistols snap, submachine guns are tight, rifles boom and roll.</summary>
    private static float[] Shot(int weapon)
    {
        int cls = WeaponClassByWeapon[weapon];
        var d = new Dsp((uint)(1000 + weapon * 77));
        float v = weapon * 0.13f % 1f; // each weapon its own voice within its class
        var (length, bodyLp, bodyT60, thumpHz, thumpT60, tailSize, tailWet) = cls switch
        {
            0 => (0.55, 2600.0 - v * 900, 0.07 + v * 0.03, 140.0 - v * 30, 0.06, 1.0, 0.45f),
            1 => (0.40, 3200.0 - v * 700, 0.05, 120.0 - v * 20, 0.045, 0.8, 0.35f),
            _ => (1.10, 1500.0 - v * 500, 0.16 + v * 0.05, 70.0 - v * 15, 0.14, 1.6, 0.6f),
        };
        var buf = Dsp.Buffer(length);
        d.NoiseBurst(buf, 0, 0.012, 1.4f, 12000, 1800, 0.0002, 0.006);          // supersonic crack
        d.NoiseBurst(buf, 0.001, bodyT60 * 3, 1.0f, bodyLp, 90, 0.0008, bodyT60); // muzzle blast
        Dsp.Tone(buf, 0.0, thumpT60 * 3, cls == 2 ? 1.2f : 0.7f, thumpHz * 1.8, thumpHz, 0.001, thumpT60);
        d.NoiseBurst(buf, 0.02, length - 0.03, 0.10f, bodyLp * 0.5, 60, 0.02, length * 0.55); // rolling echo
        if (cls != 2) d.Resonant(buf, 0.004, 0.03, 0.12f, 3800 + v * 600, 3600, 30, 0.0005, 0.012); // action clank
        Dsp.Room(buf, tailSize, tailWet);
        return Finish(buf, ShotDb);
    }

    /// <summary>A muffled thud with the action still clacking: silencers hide the crack, not the mechanism.</summary>
    private static float[] Silenced(int cls)
    {
        var d = new Dsp((uint)(2000 + cls));
        var buf = Dsp.Buffer(0.35);
        d.NoiseBurst(buf, 0, 0.09, 1.0f, 520 - cls * 80, 70, 0.001, 0.035 + cls * 0.01);
        Dsp.Tone(buf, 0, 0.08, 0.5f, 160 - cls * 30, 90 - cls * 15, 0.001, 0.04);
        d.Click(buf, 0.012, 0.55f, 6000, 0.005);
        d.Resonant(buf, 0.014, 0.05, 0.16f, 2900 + cls * 300, 2500, 25, 0.0005, 0.02);
        Dsp.Room(buf, 0.6, 0.2f);
        return Finish(buf, SilencedDb);
    }

    private static float[] DryClick()
    {
        var d = new Dsp(3001);
        var buf = Dsp.Buffer(0.12);
        d.Click(buf, 0, 1f, 9000, 0.003);
        d.Ring(buf, 0, 0.35f, 3100, [1.0, 1.61, 2.37], 0.03, 0.01);
        d.Click(buf, 0.018, 0.4f, 7000, 0.002);
        return Finish(buf, HandlingDb);
    }

    // ------------------------------------------------------------------ handling

    private static float[] MagOut(int cls)
    {
        var d = new Dsp((uint)(4000 + cls));
        var buf = Dsp.Buffer(0.45);
        d.Click(buf, 0, 0.9f, 8000, 0.004);                                              // release button
        d.Resonant(buf, 0.02, 0.16 + cls * 0.04, 0.25f, 2200, 3400 + cls * 400, 4, 0.02, 0.12); // slide out
        d.Ring(buf, 0.02, 0.12f, 1700 - cls * 200, [1.0, 2.3, 3.9], 0.08, 0.02);
        return Finish(buf, HandlingDb);
    }

    private static float[] MagIn(int cls)
    {
        var d = new Dsp((uint)(5000 + cls));
        var buf = Dsp.Buffer(0.45);
        double seat = 0.12 + cls * 0.03;
        d.Resonant(buf, 0, seat, 0.18f, 1800, 2800, 4, 0.03, 0.1);                 // slide in
        d.NoiseBurst(buf, seat, 0.06, 1.0f, 5000, 300, 0.0003, 0.018);             // seat
        d.Ring(buf, seat, 0.45f, 1150 - cls * 150, [1.0, 1.93, 2.81, 4.1], 0.09, 0.01);
        d.Click(buf, seat + 0.008, 0.6f, 9000, 0.003);                             // catch
        return Finish(buf, HandlingDb);
    }

    private static float[] Slider(int cls)
    {
        var d = new Dsp((uint)(6000 + cls));
        var buf = Dsp.Buffer(0.5);
        double back = 0.07 + cls * 0.02;
        d.Resonant(buf, 0, back, 0.22f, 1500, 4200, 5, 0.01, 0.08);   // pulled back
        d.Click(buf, back, 0.7f, 7000, 0.004);
        double home = back + 0.09;
        d.NoiseBurst(buf, home, 0.05, 1.0f, 6500, 400, 0.0002, 0.016); // slams home
        d.Ring(buf, home, 0.5f, 1900 - cls * 250, [1.0, 1.57, 2.66, 3.4], 0.12, 0.01);
        return Finish(buf, HandlingDb);
    }

    private static float[] Mount(bool attach)
    {
        var d = new Dsp(attach ? 7001u : 7002u);
        var buf = Dsp.Buffer(0.3);
        if (attach)
        {
            d.Resonant(buf, 0, 0.06, 0.15f, 2600, 3600, 6, 0.005, 0.05);
            d.Click(buf, 0.065, 0.9f, 9000, 0.003);
            d.Ring(buf, 0.065, 0.3f, 2400, [1.0, 2.1, 3.3], 0.06, 0.01);
            d.Click(buf, 0.11, 0.6f, 8000, 0.003);
        }
        else
        {
            d.Click(buf, 0, 0.7f, 7000, 0.003);
            d.Resonant(buf, 0.01, 0.09, 0.16f, 3400, 2200, 6, 0.005, 0.07);
            d.Ring(buf, 0.02, 0.18f, 2000, [1.0, 1.8], 0.05, 0.01);
        }
        return Finish(buf, HandlingDb);
    }

    private static float[] Choose()
    {
        // A firm rack: the weapon is taken up.
        var d = new Dsp(7101);
        var buf = Dsp.Buffer(0.35);
        d.Resonant(buf, 0, 0.05, 0.2f, 2000, 3500, 5, 0.005, 0.04);
        d.NoiseBurst(buf, 0.055, 0.05, 0.9f, 6000, 350, 0.0002, 0.014);
        d.Ring(buf, 0.055, 0.45f, 1600, [1.0, 1.7, 2.9], 0.1, 0.01);
        return Finish(buf, HandlingDb + 2);
    }

    // ------------------------------------------------------------------ impacts

    private static float[] ImpactSoft(int v)
    {
        var d = new Dsp((uint)(8000 + v));
        var buf = Dsp.Buffer(0.25);
        d.NoiseBurst(buf, 0, 0.2, 1.0f, 900 + v * 250, 60, 0.0005, 0.05 + v * 0.01);
        Dsp.Tone(buf, 0, 0.1, 0.6f, 180 + v * 20, 90, 0.0005, 0.04);
        d.Click(buf, 0, 0.3f, 5000, 0.002);
        return Finish(buf, ImpactDb);
    }

    private static float[] ImpactMetal(int v)
    {
        // Steel plates and cans: a bright clang that rings on.
        var d = new Dsp((uint)(8100 + v));
        var buf = Dsp.Buffer(0.9);
        d.Click(buf, 0, 1.0f, 11000, 0.003);
        double baseHz = v switch { 1 => 620, 2 => 840, _ => 1130 };
        d.Ring(buf, 0, 0.8f, baseHz, [1.0, 2.76, 5.40, 8.93, 13.3], 0.7, 0.004);
        d.NoiseBurst(buf, 0, 0.05, 0.3f, 7000, 1500, 0.0002, 0.02);
        return Finish(buf, ImpactDb);
    }

    private static float[] ImpactWood(int v)
    {
        var d = new Dsp((uint)(8200 + v));
        var buf = Dsp.Buffer(0.3);
        d.Click(buf, 0, 0.8f, 6000, 0.002);
        d.Resonant(buf, 0, 0.12, 0.9f, 480 + v * 90, 430 + v * 80, 9, 0.0003, 0.05);
        d.Resonant(buf, 0, 0.08, 0.4f, 1300 + v * 200, 1200, 12, 0.0003, 0.03);
        d.NoiseBurst(buf, 0.002, 0.15, 0.25f, 2500, 200, 0.001, 0.06); // splinters
        return Finish(buf, ImpactDb);
    }

    private static float[] ImpactGlass(int v)
    {
        var d = new Dsp((uint)(8300 + v));
        var buf = Dsp.Buffer(0.8);
        d.NoiseBurst(buf, 0, 0.03, 1.0f, 14000, 3000, 0.0001, 0.012);
        int shards = v == 2 ? 22 : 30;
        for (int i = 0; i < shards; i++)
        {
            double at = 0.004 + Math.Pow(d.Range(0, 1), 1.8) * 0.55;
            d.Ring(buf, at, d.Range(0.08f, 0.28f), d.Range(2600, 7800), [1.0, 2.32, 4.1], d.Range(0.04f, 0.16f), 0.02);
        }
        d.NoiseBurst(buf, 0.01, 0.4, 0.15f, 9000, 2500, 0.01, 0.25); // falling grit
        return Finish(buf, ImpactDb);
    }

    // ------------------------------------------------------------------ interface

    private static float[] UiClick()
    {
        var d = new Dsp(9001);
        var buf = Dsp.Buffer(0.06);
        Dsp.Tone(buf, 0, 0.05, 0.8f, 1900, 1500, 0.0008, 0.018);
        d.Click(buf, 0, 0.25f, 7000, 0.0015);
        return Finish(buf, UiDb);
    }

    private static float[] Back()
    {
        var buf = Dsp.Buffer(0.14);
        Dsp.Tone(buf, 0, 0.13, 0.8f, 900, 560, 0.002, 0.06);
        return Finish(buf, UiDb);
    }

    private static float[] Coins()
    {
        var d = new Dsp(9101);
        var buf = Dsp.Buffer(0.7);
        d.Click(buf, 0, 0.5f, 9000, 0.002);
        d.Ring(buf, 0.0, 0.5f, 1319, [1.0, 2.0, 3.01], 0.35);  // E6
        d.Ring(buf, 0.09, 0.55f, 1976, [1.0, 2.0, 2.99], 0.45); // B6
        d.Ring(buf, 0.05, 0.15f, 4100, [1.0, 1.41], 0.2, 0.03); // coin jingle
        return Finish(buf, UiDb + 3);
    }

    private static float[] QuestComplete()
    {
        var buf = Dsp.Buffer(1.1);
        var d = new Dsp(9201);
        double[] notes = [523.25, 659.25, 783.99, 1046.5]; // C E G C
        for (int i = 0; i < notes.Length; i++)
            d.Ring(buf, i * 0.11, i == 3 ? 0.6f : 0.45f, notes[i], [1.0, 2.0, 3.0, 4.2], i == 3 ? 0.8 : 0.4);
        Dsp.Room(buf, 1.2, 0.25f);
        return Finish(buf, UiDb + 4);
    }

    /// <summary>
    /// A calm outdoor range: a soft wind bed that swells slowly and a few distant birds. Eight
    /// seconds that loop without a seam (the end is cross-faded into the start).
    /// </summary>
    private static float[] Ambience()
    {
        const double length = 8.0, overlap = 1.0;
        var d = new Dsp(9301);
        var raw = Dsp.Buffer(length + overlap);
        float lp1 = 0, lp2 = 0, brown = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            brown = Math.Clamp(brown + d.Noise() * 0.02f, -1f, 1f) * 0.998f;
            lp1 += 0.02f * (d.Noise() - lp1);
            lp2 += 0.004f * (lp1 - lp2);
            float swell = 0.6f + 0.4f * (float)Math.Sin(2 * Math.PI * t / length * 2 + 0.7);
            raw[i] = (brown * 0.6f + lp2 * 6f) * swell;
        }
        double[] chirps = [1.3, 1.42, 4.8, 6.1, 6.22];
        foreach (var at in chirps)
            Dsp.Tone(raw, at, 0.09, 0.035f, d.Range(3200, 3800), d.Range(4200, 5200), 0.01, 0.05);
        int n = (int)(length * Dsp.Rate), o = (int)(overlap * Dsp.Rate);
        var buf = new float[n];
        Array.Copy(raw, buf, n);
        for (int i = 0; i < o; i++)
        {
            float w = i / (float)o;
            buf[i] = buf[i] * w + raw[n + i] * (1 - w);
        }
        Dsp.Normalise(buf, AmbienceDb);
        return buf;
    }
}
