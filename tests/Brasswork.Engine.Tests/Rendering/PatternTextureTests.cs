/*
 * Checks the generated pattern maps: that they tile, that their channels keep to agreed ranges,
 * that directional patterns run the right way and that each map is made once per engine. Map
 * fetches a texture, and At reads one channel of a pixel as a value from 0 to 1. SeamRatio, Stats
 * and Change build on At to reduce a whole map to a few numbers for the tests to compare. Channel
 * 0 is the colour blend, 1 the roughness, 2 the cavity and 3 the alpha.
 */
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Rendering;

public sealed class PatternTextureTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Built from the enum, so a pattern added later is tested without touching this list. None is
    /// skipped because it has no map and Get returns null for it.
    /// </summary>
    public static TheoryData<SurfacePattern> Patterns()
    {
        var data = new TheoryData<SurfacePattern>();
        foreach (var p in Enum.GetValues<SurfacePattern>())
            if (p != SurfacePattern.None) data.Add(p);
        return data;
    }

    private Texture2D Map(SurfacePattern p) => _engine.Get<PatternTextures>().Get(p)!;

    /// <summary>
    /// Pixels are stored row by row, four bytes each. In a map 256 wide, channel 1 at x = 2, y = 1
    /// is byte (256 + 2) * 4 + 1 = 1033. Keep x below Width, as a larger value reads from the next
    /// row.
    /// </summary>
    private static float At(Texture2D t, int x, int y, int channel) => t.Pixels[(y * t.Width + x) * 4 + channel] / 255f;

    /// <summary>
    /// How far the wrap-around step (last column to first, last row to first) is from the typical step
    /// between neighbours: about 1 on a seamless map, large where the edges do not meet.
    /// </summary>
    private static float SeamRatio(Texture2D t, int channel, bool alongU)
    {
        // n runs along the direction being tested and m across it. Get swaps the coordinates to
        // match, so one loop serves both directions.
        int n = alongU ? t.Width : t.Height, m = alongU ? t.Height : t.Width;
        float Get(int i, int j) => alongU ? At(t, i, j, channel) : At(t, j, i, channel);
        double seam = 0, inner = 0;
        for (int j = 0; j < m; j++)
        {
            seam += MathF.Abs(Get(n - 1, j) - Get(0, j));
            for (int i = 0; i + 1 < n; i++) inner += MathF.Abs(Get(i + 1, j) - Get(i, j));
        }
        seam /= m;
        // Each of the m lines has n - 1 inner steps but only one seam step, so the two sums need
        // different divisors.
        inner /= m * (n - 1.0);
        // Half a grey level is added to both sides, so a channel with no variation gives 1 instead
        // of 0 / 0.
        return (float)((seam + 0.5 / 255) / (inner + 0.5 / 255));
    }

    private static (float Mean, float Std, float Min, float Max) Stats(Texture2D t, int channel)
    {
        double sum = 0, sq = 0;
        // The starting values are the opposite ends of the 0 to 1 range that At returns, so the
        // first pixel replaces them.
        float min = 1, max = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float v = At(t, x, y, channel);
                sum += v;
                sq += v * v;
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        int count = t.Width * t.Height;
        double mean = sum / count;
        // The variance is the mean of the squares minus the square of the mean. On a flat channel
        // rounding can push it just below zero, and without the clamp the root would be NaN.
        return ((float)mean, (float)Math.Sqrt(Math.Max(0, sq / count - mean * mean)), min, max);
    }

    /// <summary>Mean change between neighbours along u and along v.</summary>
    private static (float AlongU, float AlongV) Change(Texture2D t, int channel)
    {
        double u = 0, v = 0;
        for (int y = 0; y + 1 < t.Height; y++)
            for (int x = 0; x + 1 < t.Width; x++)
            {
                u += MathF.Abs(At(t, x + 1, y, channel) - At(t, x, y, channel));
                v += MathF.Abs(At(t, x, y + 1, channel) - At(t, x, y, channel));
            }
        // Both totals cover the same pixels and are returned undivided, so they grow with the
        // map's size and only their ratio is meaningful.
        return ((float)u, (float)v);
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Every_map_tiles_without_a_seam_in_both_directions(SurfacePattern pattern)
    {
        var map = Map(pattern);
        // Alpha is left out, as the channel contract holds it at 1 everywhere.
        for (int channel = 0; channel < 3; channel++)
        {
            Assert.InRange(SeamRatio(map, channel, alongU: true), 0f, 2f);
            Assert.InRange(SeamRatio(map, channel, alongU: false), 0f, 2f);
        }
    }

    [Fact]
    public void The_seam_measure_catches_a_map_whose_edges_do_not_meet()
    {
        // A fixed seed keeps the noise the same on every run.
        var rng = new Random(3);
        var t = new Texture2D(256, 256, "ramp");
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float n = (float)rng.NextDouble() * 0.02f;
                t.SetPixel(x, y, new Color(x / 255f * 0.8f + n, 0.5f + n, 1 - y / 255f * 0.5f));
            }

        // Red climbs from 0 to about 0.8 across the map, so the wrap jumps by that much while
        // neighbours differ by about 0.01. Blue falls from 1 to 0.5 down the map and gives a ratio
        // of roughly 128.
        Assert.True(SeamRatio(t, 0, alongU: true) > 5f);
        Assert.True(SeamRatio(t, 2, alongU: false) > 5f);
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Every_map_keeps_the_channel_contract(SurfacePattern pattern)
    {
        var map = Map(pattern);
        int size = pattern is SurfacePattern.WoodGrain or SurfacePattern.Grass ? 512 : 256;

        Assert.Equal(size, map.Width);
        Assert.Equal(size, map.Height);
        Assert.Equal(TextureWrapMode.Repeat, map.WrapMode);
        Assert.Equal(FilterMode.Trilinear, map.FilterMode);
        var colour = Stats(map, 0);
        var roughness = Stats(map, 1);
        var cavity = Stats(map, 2);
        var alpha = Stats(map, 3);
        Assert.True(colour.Std > 0.04f, $"colour blend has detail ({colour.Std:0.000})");
        Assert.InRange(roughness.Mean, 0.48f, 0.52f); // neutral on average: the material keeps its roughness
        Assert.True(roughness.Std > 0.01f, "roughness varies");
        Assert.True(cavity.Mean > 0.6f, $"mostly open surface ({cavity.Mean:0.00})");
        Assert.True(cavity.Max > 0.95f, "some of it fully open");
        // Values cannot exceed 1, so a minimum of 1 means that all pixels are opaque.
        Assert.Equal(1f, alpha.Min);
    }

    [Theory]
    [InlineData(SurfacePattern.Brushed, true)]
    [InlineData(SurfacePattern.WoodGrain, true)]
    [InlineData(SurfacePattern.Grass, false)]
    public void Directional_patterns_run_their_way(SurfacePattern pattern, bool alongU)
    {
        var (u, v) = Change(Map(pattern), 0);
        // Lines along u change little along u and a lot across; blades stand along v.
        if (alongU) Assert.True(u < 0.5f * v, $"{pattern}: {u:0} along u, {v:0} along v");
        else Assert.True(v < 0.8f * u, $"{pattern}: {u:0} along u, {v:0} along v");
    }

    /// <summary>
    /// Low cavity values mark the grooves. The repeat is checked on a sparse sample whose strides,
    /// 37 and 29, share no factor with 16, so the samples fall at different places within a diamond
    /// and not on one spot of it.
    /// </summary>
    [Fact]
    public void Knurl_has_deep_crossed_grooves_on_a_regular_diamond_grid()
    {
        var map = Map(SurfacePattern.Knurl);
        var cavity = Stats(map, 2);
        int grooved = 0;
        for (int y = 0; y < map.Height; y++)
            for (int x = 0; x < map.Width; x++)
                if (At(map, x, y, 2) < 0.2f) grooved++;
        // The cast comes before the division, which would otherwise be done in whole numbers and
        // give 0.
        float share = (float)grooved / (map.Width * map.Height);

        Assert.True(cavity.Min < 0.1f);
        Assert.InRange(share, 0.05f, 0.5f);
        // 16 diamonds across 256 pixels: the cavity repeats every 16 pixels along both axes.
        for (int y = 0; y < map.Height; y += 37)
            for (int x = 0; x + 16 < map.Width; x += 29)
                Assert.Equal(At(map, x, y, 2), At(map, x + 16, y, 2), 2);
    }

    [Fact]
    public void Maps_are_made_once_and_alike_on_every_engine()
    {
        var textures = _engine.Get<PatternTextures>();
        var first = textures.Get(SurfacePattern.Gravel)!;
        Assert.Same(first, textures.Get(SurfacePattern.Gravel));
        // Copied while the engine that made the map is still running, so the comparison does not
        // depend on what disposal does to the texture.
        var bytes = first.Pixels.ToArray();
        // The class's own Dispose runs again after the test, so disposing an engine twice has to
        // be harmless.
        _engine.Dispose();

        using var other = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var again = other.Get<PatternTextures>().Get(SurfacePattern.Gravel)!;
        Assert.NotSame(first, again);
        // Equal bytes from a separate engine mean that generation must not depend on unseeded
        // randomness or on state left by the first one.
        Assert.Equal(bytes, again.Pixels);
    }

    [Fact]
    public void No_pattern_has_no_map_and_an_unknown_one_is_logged_once()
    {
        using var log = new CaptureLog();
        var textures = _engine.Get<PatternTextures>();

        Assert.Null(textures.Get(SurfacePattern.None));
        // 99 lies outside the enum. Asking twice must give null both times but only one warning,
        // and None must give null without any.
        Assert.Null(textures.Get((SurfacePattern)99));
        Assert.Null(textures.Get((SurfacePattern)99));
        Assert.Single(log.Warnings);
    }
}
