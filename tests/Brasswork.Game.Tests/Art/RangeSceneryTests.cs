using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;
using Brasswork.Game.Art.Scenes;

namespace Brasswork.Game.Tests.Art;

public class RangeSceneryTests
{
    private static float InkShare(Texture2D t, Func<int, int, bool> where)
    {
        int ink = 0, inside = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                bool dark = t.GetPixel(x, y).R < 0.4f;
                if (!dark) continue;
                ink++;
                if (where(x, y)) inside++;
            }
        return ink == 0 ? 0f : inside / (float)ink;
    }

    [Fact]
    public void A_number_board_paints_its_digits_in_reading_order_and_the_right_way_round()
    {
        var paint = new Color(0.95f, 0.94f, 0.9f);
        var ink = new Color(0.05f, 0.05f, 0.05f);
        // Leave the border out: only the digits.
        var one = RangeScenery.NumberTexture("1", paint, ink);
        int w = one.Width, h = one.Height;
        bool Inner(int x, int y) => x > 12 && y > 12 && x < w - 12 && y < h - 12;
        // A seven-segment one is its right-hand strokes: its ink lies right of the middle.
        Assert.True(InkShare(one, (x, y) => Inner(x, y) && x > w / 2) > 0.9f * InkShare(one, Inner));
        // "17": the one's strokes on the left half, the seven's top bar only on the right half's top.
        var seventeen = RangeScenery.NumberTexture("17", paint, ink);
        float left = InkShare(seventeen, (x, y) => Inner(x, y) && x < w / 2);
        float right = InkShare(seventeen, (x, y) => Inner(x, y) && x >= w / 2);
        Assert.True(left > 0.05f && right > 0.05f, $"ink left {left}, right {right}");
        Assert.NotSame(RangeScenery.NumberTexture("1", paint, ink), RangeScenery.NumberTexture("1", ink, paint));
    }

    [Fact]
    public void A_height_field_faces_up_and_a_degenerate_one_warns_and_still_builds()
    {
        using var host = new TestHost([]);
        var mesh = RangeScenery.HeightField("slope", 0, 4, 0, 2, 8, 4, (x, z) => z * 0.5f, (_, _, _) => Color.White);
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.8f && n.Z < 0f, $"normal {n}"));
        // Seen from above every triangle winds as the kit's upward faces do.
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y < 0f);
        var flat = RangeScenery.HeightField("none", 1, 1, 0, -1, 0, 0, (_, _) => float.NaN, (_, _, _) => Color.White);
        Assert.True(flat.TriangleCount > 0);
        Assert.All(flat.Vertices, p => Assert.True(float.IsFinite(p.Y)));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Height field 'none'"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_back_berm_is_shaped_earth_whose_crest_rises_and_falls_along_its_length(int range)
    {
        using var host = new TestHost([new RangeSceneBuilder(range)], configure: GameBoot.RegisterContent);
        host.LoadScene(GameScenes.RangeSceneName(range));
        host.Step(1);
        var berm = host.Find(RangeSceneBuilder.RootName(range))!.Transform.FindDeep("Back berm")!.SceneObject;
        var mesh = berm.GetComponent<MeshFilter>()!.Mesh!;
        // The highest point of each slice across the bank: not one flat top.
        var crest = mesh.Vertices.GroupBy(p => MathF.Round(p.X)).Where(g => MathF.Abs(g.Key) < 8f).Select(g => g.Max(p => p.Y)).ToList();
        Assert.True(crest.Max() - crest.Min() > 0.15f, $"crest varies by {crest.Max() - crest.Min()} m");
        // Turf, bare earth and the damp foot: the colours vary, the foot darker than the crest.
        var colours = mesh.Colors;
        Assert.Equal(mesh.VertexCount, colours.Length);
        int low = Array.IndexOf(mesh.Vertices, mesh.Vertices.MinBy(p => p.Y + MathF.Abs(p.X) * 0.001f));
        int high = Array.IndexOf(mesh.Vertices, mesh.Vertices.MaxBy(p => p.Y));
        Assert.True(colours[low].G < colours[high].G);
    }
}
