/*
 * Makes clips by name through SoundLibrary and measures the raw samples. The names the game plays
 * feed one theory that compares loudness with Target and checks for offset and clipped peaks; the
 * facts after it compare clips with each other. The measuring is done by the helpers at the end of
 * the class: Rms and BodyDb for level, Brightness for tone, SoundingTime for decay. The second
 * class registers the clips on an engine and loads one back as a resource.
 */
using Brasswork.Game.Art.Sound;

namespace Brasswork.Game.Tests.Art.Sound;

public sealed class SoundLibraryTests
{
    /// <summary>
    /// A name added here must also suit its case in Target: one that matches no prefix, suffix or
    /// listed name is held to the handling level, -18 dBFS give or take 2.
    /// </summary>
    private static readonly string[] PlayedByTheGame =
    [
        "click", "but_buy", "back", "choose", "fon", "atch_mag_empty",
        "pist_silencer", "smg_silencer", "rif_silencer",
        "pist_magout", "smg_magout", "rif_magout", "pist_magin", "smg_magin", "rif_magin",
        "pist_slider", "smg_slider", "rif_slider", "atch_mount_01", "atch_mount_02",
        "impact_01", "impact_02", "impact_03", "impact_glass_02", "impact_glass_03",
        "impact_metal_01", "impact_metal_02", "impact_metal_03",
        "impact_wood_01", "impact_wood_02", "impact_wood_03", "quest_complete",
        "wp_01_shot", "wp_02_shot", "wp_03_shot", "wp_04_shot", "wp_05_shot", "wp_06_shot", "wp_07_shot", "wp_08_shot",
    ];

    public static TheoryData<string> Names() => new(PlayedByTheGame);

    /// <summary>The loudness a clip is made for (dBFS over its sounding part) and how far its kind spreads.</summary>
    private static (double Db, double Spread) Target(string name) => name switch
    {
        _ when name.StartsWith("wp_", StringComparison.Ordinal) => (-11, 0),
        _ when name.EndsWith("_silencer", StringComparison.Ordinal) => (-17, 0),
        _ when name.StartsWith("impact", StringComparison.Ordinal) => (-16, 0),
        "fon" => (-34, 0),
        "click" or "but_buy" or "back" or "quest_complete" => (-20, 2),
        _ => (-18, 1), // handling; "choose" (the weapon taken up) a little over it
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_reaches_its_loudness_with_no_offset_and_no_clipped_peaks(string name)
    {
        var samples = SoundLibrary.Make(name);
        Assert.NotNull(samples);
        // From 20 ms to ten seconds of samples.
        Assert.InRange(samples!.Length, SoundLibrary.SampleRate / 50, SoundLibrary.SampleRate * 10);
        // Checked before the measurements because NaN compares false with everything: the count of
        // clipped samples below would pass over it.
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));

        var (db, spread) = Target(name);
        double loudness = BodyDb(samples);
        // One dB is allowed on top of the spread: a shot may lie from -12 to -10 dBFS, a click
        // from -23 to -17.
        Assert.True(Math.Abs(loudness - db) <= spread + 1.0, $"{name}: {loudness:F1} dBFS, made for {db} ± {spread}");

        double dc = samples.Average(x => (double)x);
        Assert.True(Math.Abs(dc) < 0.005, $"{name}: DC offset {dc:F4}");

        // A limiter's flat tops: samples piled up near full scale. Shaped transients stay under 0.95.
        int clipped = samples.Count(x => Math.Abs(x) >= 0.95f);
        Assert.True(clipped == 0, $"{name}: {clipped} samples at or over 0.95 (peak {samples.Max(Math.Abs):F3})");
    }

    [Fact]
    public void Shots_stand_clearly_above_impacts_and_handling()
    {
        // The quietest shot is the one to beat, so a single weak weapon fails the test for the
        // whole set.
        double quietestShot = PlayedByTheGame.Where(n => n.StartsWith("wp_", StringComparison.Ordinal)).Min(n => BodyDb(SoundLibrary.Make(n)!));
        foreach (var n in PlayedByTheGame.Where(n => n.StartsWith("impact", StringComparison.Ordinal)))
            Assert.True(quietestShot - BodyDb(SoundLibrary.Make(n)!) >= 3, $"{n} is nearly as loud as a shot ({quietestShot:F1} dBFS)");
        // Stricter than the loudness theory, which would accept a shot at -12 dBFS and handling at
        // -16, only 4 dB apart.
        foreach (var n in new[] { "pist_magout", "rif_magin", "smg_slider", "atch_mount_01" })
            Assert.True(quietestShot - BodyDb(SoundLibrary.Make(n)!) >= 6, $"{n} is nearly as loud as a shot ({quietestShot:F1} dBFS)");
    }

    [Fact]
    public void The_same_name_gives_the_same_samples()
    {
        // Arrays are compared element by element, so any randomness in the making has to repeat
        // exactly from call to call.
        Assert.Equal(SoundLibrary.Make("wp_03_shot"), SoundLibrary.Make("wp_03_shot"));
    }

    [Fact]
    public void Unknown_names_have_no_clip()
    {
        // One past the last weapon: a name of the right form must still give null, not some
        // general shot.
        Assert.Null(SoundLibrary.Make("wp_09_shot"));
        Assert.False(SoundLibrary.Has("nope"));
    }

    [Fact]
    public void Shots_of_different_weapons_differ()
    {
        // Compares each pair of the eight shots once. The indices in the message count from 0, so
        // "weapons 0 and 1" are wp_01_shot and wp_02_shot.
        var shots = Enumerable.Range(1, 8).Select(i => SoundLibrary.Make($"wp_0{i}_shot")!).ToList();
        for (int a = 0; a < shots.Count; a++)
            for (int b = a + 1; b < shots.Count; b++)
                Assert.False(shots[a].Length == shots[b].Length && shots[a].SequenceEqual(shots[b]), $"weapons {a} and {b} sound alike");
    }

    [Fact]
    public void A_rifle_booms_longer_and_darker_than_a_pistol_cracks()
    {
        var pistol = SoundLibrary.Make("wp_01_shot")!;
        var rifle = SoundLibrary.Make("wp_06_shot")!;
        Assert.True(rifle.Length > pistol.Length);
        Assert.True(Brightness(rifle) < Brightness(pistol));
    }

    [Fact]
    public void A_silenced_shot_is_a_muffled_thud()
    {
        var open = SoundLibrary.Make("wp_01_shot")!;
        var silenced = SoundLibrary.Make("pist_silencer")!;
        Assert.True(Brightness(silenced) < Brightness(open));
        // Rms runs over the whole clip, quiet tail included, so length and decay count here as
        // well as peak level.
        Assert.True(Rms(silenced) < Rms(open));
    }

    [Fact]
    public void Metal_and_glass_ring_on_longer_than_wood_knocks()
    {
        // SoundingTime is used instead of the array length so that near-silence at the end of a
        // clip does not count as ringing.
        Assert.True(SoundingTime(SoundLibrary.Make("impact_metal_01")!) > SoundingTime(SoundLibrary.Make("impact_wood_01")!));
        Assert.True(SoundingTime(SoundLibrary.Make("impact_glass_02")!) > SoundingTime(SoundLibrary.Make("impact_wood_02")!));
    }

    [Fact]
    public void The_ambience_loops_without_a_seam()
    {
        var fon = SoundLibrary.Make("fon")!;
        // When the clip loops, its last sample is followed by its first, so this difference is the
        // step heard at the seam.
        float jump = Math.Abs(fon[0] - fon[^1]);
        float typicalStep = 0;
        // Despite its name this ends up as the largest step between neighbours; a seam no larger
        // than that does not stand out as a click.
        for (int i = 1; i < fon.Length; i++) typicalStep = Math.Max(typicalStep, Math.Abs(fon[i] - fon[i - 1]));
        Assert.True(jump <= typicalStep, $"seam {jump} against the largest step {typicalStep}");
        Assert.True(Rms(fon) < Rms(SoundLibrary.Make("click")!), "the ambience must sit under the interface");
    }

    /// <summary>
    /// Squares are taken in double to keep precision over long clips. An empty array makes Average
    /// throw.
    /// </summary>
    private static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

    /// <summary>Short-term loudness of the body: RMS in dBFS over the samples above -34 dB of the peak.</summary>
    private static double BodyDb(float[] s)
    {
        // 0.02 of the peak is 20 * log10(0.02), about -34 dB. Leaving the quiet samples out keeps
        // a long tail from lowering the figure. A silent clip has no sample above its gate of 0,
        // and Rms then throws on the empty body.
        float gate = s.Max(Math.Abs) * 0.02f;
        var body = s.Where(x => Math.Abs(x) > gate).ToArray();
        // An RMS of 0.1 gives -20 dBFS; the shots' -11 is an RMS of about 0.28.
        return 20 * Math.Log10(Rms(body));
    }

    /// <summary>Zero crossings per second: a rough measure of how bright a sound is.</summary>
    private static double Brightness(float[] s)
    {
        // Only the first 100 ms count, so the attack is compared and not the tail. A shorter clip
        // is measured over its own length.
        int n = Math.Min(s.Length, SoundLibrary.SampleRate / 10), crossings = 0;
        // Zero counts as positive, so a run of zeros adds no crossings by itself. A steady 1 kHz
        // tone gives about 2000 a second.
        for (int i = 1; i < n; i++) if (s[i - 1] < 0 != s[i] < 0) crossings++;
        return crossings / (n / (double)SoundLibrary.SampleRate);
    }

    /// <summary>Seconds until the sound falls 40 dB under its peak for good.</summary>
    private static double SoundingTime(float[] s)
    {
        float peak = s.Max(Math.Abs), floor = peak * 0.01f;
        // Searching from the end finds the last loud sample, so a dip in the middle of the sound
        // does not cut the time short.
        int last = Array.FindLastIndex(s, x => Math.Abs(x) > floor);
        return last / (double)SoundLibrary.SampleRate;
    }
}

public sealed class SoundResourceTests
{
    [Fact]
    public void Clips_load_by_name_from_the_sound_folder_and_are_made_once()
    {
        using var engine = new Brasswork.Engine.Engine();
        // The clips go into this engine's registry but are loaded through the static Resources, so
        // the engine must exist and be filled before the first Load.
        SoundLibrary.RegisterAll(engine.Resources);
        var clip = Brasswork.Engine.Resources.Load<Brasswork.Engine.AudioClip>("sound/pist_magin");
        Assert.NotNull(clip);
        Assert.Equal("pist_magin", clip!.Name);
        Assert.Equal(SoundLibrary.SampleRate, clip.SampleRate);
        // A second load must return the same object, not an equal copy.
        Assert.Same(clip, Brasswork.Engine.Resources.Load<Brasswork.Engine.AudioClip>("sound/pist_magin"));
    }
}
