/*
 * Checks the camouflage painter and the code that puts its tiles on gun models. The pixel tests
 * call Camouflage directly and measure the raw RGBA bytes: At reads one pixel, Difference compares
 * two, and Step averages that over a whole column or row pair. The later tests go through the
 * engine in _host, loading tiles as named resources or applying them to an instantiated rifle with
 * CamouflageTextures. Warnings are read back from _host.Logs. xUnit builds a new instance for each
 * test case, so logs, resources and materials begin fresh every time.
 */
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Art.Textures;

namespace Brasswork.Game.Tests.Art;

public sealed class CamouflageTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    private const int Size = 256;

    /// <summary>
    /// Pattern numbers that must give a tile. 0 is the plain finish and is tested apart, as are 7
    /// and -1, which lie just outside this range.
    /// </summary>
    public static TheoryData<int> Patterns => new() { 1, 2, 3, 4, 5, 6 };

    private static (float R, float G, float B) At(byte[] rgba, int size, int x, int y)
    {
        // The double modulo wraps coordinates on both sides: at size 256, x = 256 reads column 0
        // and x = -1 reads column 255. Step relies on this to compare the last column with the
        // first. The factor 4 skips whole RGBA pixels, and alpha is ignored.
        int i = (((y % size) + size) % size * size + ((x % size) + size) % size) * 4;
        return (rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
    }

    /// <summary>
    /// Sums the three channel differences, so the result runs from 0 to 3 and every threshold below
    /// is on that scale, not per channel.
    /// </summary>
    private static float Difference((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>Mean colour difference between neighbouring columns x and x + 1 (or rows, when <paramref name="rows"/>).</summary>
    private static float Step(byte[] rgba, int size, int at, bool rows)
    {
        float sum = 0;
        for (int k = 0; k < size; k++)
            sum += rows ? Difference(At(rgba, size, k, at), At(rgba, size, k, at + 1)) : Difference(At(rgba, size, at, k), At(rgba, size, at + 1, k));
        return sum / size;
    }

    [Theory, MemberData(nameof(Patterns))]
    public void A_tile_meets_itself_without_a_seam_both_ways(int n)
    {
        var tile = Camouflage.Pixels(n, Size)!;
        foreach (bool rows in new[] { false, true })
        {
            // Across the wrap (last column to the first) the colours change no more than between neighbours inside;
            // for the digital pattern the fair neighbours are those across block edges (every 8 px), so take those too.
            float seam = Step(tile, Size, Size - 1, rows);
            // Steps 0 to 254 give 255 inner neighbours. The block edges fall at 7, 15, up to 247,
            // which is 31 steps, or 256 / 8 - 1. The wrap itself, step 255, is left out of both
            // sums so that a seam cannot raise its own limit.
            float all = 0, edges = 0;
            for (int k = 0; k < Size - 1; k++) all += Step(tile, Size, k, rows);
            for (int k = 7; k < Size - 1; k += 8) edges += Step(tile, Size, k, rows);
            float typical = MathF.Max(all / (Size - 1), edges / (Size / 8 - 1));
            Assert.True(seam <= typical * 2.5f + 0.01f, $"pattern {n}: {(rows ? "rows" : "columns")} step {seam} at the wrap, {typical} inside");
        }
    }

    [Theory, MemberData(nameof(Patterns))]
    public void A_tile_is_the_same_every_time_and_painted_in_its_own_palette(int n)
    {
        var a = Camouflage.Pixels(n, Size)!;
        // Compares the contents of the two arrays, so one random choice that varied between calls
        // would fail here.
        Assert.Equal(a, Camouflage.Pixels(n, Size));
        var palette = Camouflage.Palette(n);
        var used = new int[palette.Count];
        for (int i = 0; i < Size * Size; i++)
        {
            var c = (a[i * 4] / 255f, a[i * 4 + 1] / 255f, a[i * 4 + 2] / 255f);
            // Finds the closest palette entry by linear search; on a tie the lower index keeps the
            // pixel. The 0.12 limit is a sum over channels, so it allows about 0.04, or 10 of 255
            // levels, in each.
            int nearest = 0;
            for (int k = 1; k < palette.Count; k++)
                if (Difference(c, (palette[k].R, palette[k].G, palette[k].B)) < Difference(c, (palette[nearest].R, palette[nearest].G, palette[nearest].B)))
                    nearest = k;
            Assert.True(Difference(c, (palette[nearest].R, palette[nearest].G, palette[nearest].B)) < 0.12f, $"pattern {n}: pixel {i} {c} is off its palette");
            used[nearest]++;
        }
        // Every colour shows; the base coat is not drowned, and no single colour is the whole tile.
        for (int k = 0; k < palette.Count; k++)
            Assert.True(used[k] > Size * Size / 100, $"pattern {n}: colour {k} covers only {used[k]} pixels");
        // With 65536 pixels, each colour needs at least 656 of them and none may reach 55706.
        Assert.True(used.Max() < Size * Size * 0.85f, $"pattern {n}: one colour covers {used.Max()} pixels");
    }

    [Fact]
    public void The_patterns_differ_from_each_other()
    {
        var tiles = Enumerable.Range(1, 6).Select(p => Camouflage.Pixels(p, 64)!).ToList();
        for (int i = 0; i < tiles.Count; i++)
            for (int j = i + 1; j < tiles.Count; j++)
            {
                float sum = 0;
                // Walks k row by row over the 64 × 64 tile: k = 70 is x = 6, y = 1. The mean must
                // exceed 0.1 for each of the 15 pairs.
                for (int k = 0; k < 64 * 64; k++) sum += Difference(At(tiles[i], 64, k % 64, k / 64), At(tiles[j], 64, k % 64, k / 64));
                Assert.True(sum / (64 * 64) > 0.1f, $"patterns {i + 1} and {j + 1} look alike");
            }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(7, true)]
    [InlineData(-1, true)]
    public void The_plain_finish_has_no_tile_and_an_unknown_pattern_is_reported(int n, bool warns)
    {
        Assert.Null(Camouflage.Pixels(n));
        Assert.Null(Camouflage.Swatch(n));
        // Compares both ways: 0 must stay silent, while 7 and -1 must log the warning.
        Assert.Equal(warns, _host.Logs.Contains(LogLevel.Warning, "Camouflage: there is no pattern"));
    }

    [Fact]
    public void A_size_outside_the_range_is_reported_and_painted_at_the_nearest_size()
    {
        var tile = Camouflage.Pixels(1, 4);
        // Size 4 is raised to 16, so the tile holds 16 × 16 × 4 = 1024 bytes instead of being
        // refused.
        Assert.Equal(16 * 16 * 4, tile!.Length);
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "cannot be painted"));
    }

    [Theory, MemberData(nameof(Patterns))]
    public void The_tiles_and_swatches_load_by_name_and_the_scale_is_a_few_tens_of_centimetres(int n)
    {
        // Registration has to come before the loads, which find tiles and swatches by these names.
        // The second load must return the same instance, not a new texture.
        Camouflage.RegisterAll(_host.Engine.Resources);
        var tile = _host.Engine.Resources.Load<Texture2D>($"textures/camo_{n}");
        Assert.NotNull(tile);
        Assert.Equal(Camouflage.DefaultSize, tile!.Width);
        Assert.Equal(TextureWrapMode.Repeat, tile.WrapMode);
        Assert.Same(tile, _host.Engine.Resources.Load<Texture2D>($"textures/camo_{n}"));
        var swatch = _host.Engine.Resources.Load<Sprite>($"ui/camo_{n}");
        Assert.NotNull(swatch);
        Assert.Equal(Camouflage.SwatchSize, swatch!.Texture!.Width);
        Assert.InRange(Camouflage.RepeatMetres(n), 0.15f, 0.6f);
    }

    [Fact]
    public void Painting_a_carbine_changes_only_its_camouflage_surfaces_and_zero_gives_the_finish_back()
    {
        var model = AssaultCarbine.Define().Instantiate();
        var camo = _host.Engine.Get<CamouflageTextures>();
        // Records one material per part in part order, with null where there is no renderer, so
        // the list can be compared entry by entry once the finish is restored.
        var before = model.Parts.Select(p => p.SceneObject.GetComponent<MeshRenderer>()?.Material).ToList();

        Assert.Equal(4, camo.Apply(model, 3));
        var paint = camo.Material(3)!;
        Assert.Same(camo.Texture(3), paint.MainTexture);
        // The scale is the reciprocal of the repeat length: a tile repeating every 0.25 m would
        // need a scale of 4.
        Assert.Equal(1f / Camouflage.RepeatMetres(3), paint.MainTextureScale.X, 4);
        Assert.Same(paint, _host.Engine.Get<MaterialLibrary>().Get("camo_digital"));
        Assert.Same(paint, model.Renderer("upper_receiver")!.Material);
        Assert.Same(paint, model.Renderer("stock")!.Material);
        Assert.NotSame(paint, model.Renderer("barrel")!.Material);
        Assert.NotSame(paint, model.Renderer("front_sight")!.Material);
        Assert.NotSame(paint, model.Renderer("magazine")!.Material);

        // Pattern 0 must bring back each part's earlier material, so Apply has to be able to
        // recover it after painting over it.
        camo.Apply(model, 0);
        var after = model.Parts.Select(p => p.SceneObject.GetComponent<MeshRenderer>()?.Material).ToList();
        Assert.Equal(before, after);
    }

    [Fact]
    public void An_unknown_pattern_leaves_the_model_as_it_was()
    {
        var model = BattleRifle.Define().Instantiate();
        var stock = model.Renderer("stock")!.Material;
        // The return value is 4 for the carbine above and 0 here, where nothing is painted.
        Assert.Equal(0, _host.Engine.Get<CamouflageTextures>().Apply(model, 9));
        Assert.Same(stock, model.Renderer("stock")!.Material);
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "there is no pattern 9"));
    }
}
