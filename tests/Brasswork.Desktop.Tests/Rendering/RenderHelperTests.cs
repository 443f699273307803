/*
 * Tests the renderer's helpers for choosing lights, ordering draws, splitting meshes and layering
 * renderers, without opening a window. The light tests register real `Light` components in an
 * engine and pass its registry to the selector. The ordering and splitting tests work on plain
 * arrays, sorting the generated keys or mapping chunk indices back to source vertices. The
 * composite test passes recording renderers that share one log, so the order of calls can be
 * compared as a list.
 */
using System.Numerics;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Rendering;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Tests.Rendering;

public class LightSelectionTests
{
    /// <summary>
    /// Leaving `color` out gives a white light, so a test names only the properties that matter to
    /// it.
    /// </summary>
    private static Light AddLight(string name, LightType type, Vector3 position, float intensity = 1f, float range = 10f, Color? color = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<Light>(l =>
        {
            l.Type = type;
            l.Intensity = intensity;
            l.Range = range;
            l.Color = color ?? Color.White;
        });
    }

    [Fact]
    public void Keeps_the_nearest_local_lights_nearest_first_and_the_brightest_sun()
    {
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var far = AddLight("far", LightType.Point, new Vector3(0, 0, 30));
        var near = AddLight("near", LightType.Spot, new Vector3(0, 0, 2));
        var mid = AddLight("mid", LightType.Point, new Vector3(5, 0, 0));
        AddLight("dim sun", LightType.Directional, Vector3.Zero, intensity: 0.2f);
        var sun = AddLight("sun", LightType.Directional, Vector3.Zero, intensity: 0.9f);
        // This light and the three below sit at distance 1, nearer than `near` at 2. If any of
        // them were counted, it would take the first slot and the test would fail.
        AddLight("off", LightType.Point, new Vector3(0, 0, 1)).Enabled = false;
        AddLight("black", LightType.Point, new Vector3(0, 0, 1), color: Color.Black);
        AddLight("no reach", LightType.Point, new Vector3(0, 0, 1), range: 0f);
        AddLight("no intensity", LightType.Point, new Vector3(0, 0, 1), intensity: 0f);
        engine.Step(1 / 60.0);
        // The array's length is the number of local lights allowed. Of the distances 2, 5 and 30,
        // the two smallest fit and `far` is left out; the sun is returned separately and takes no
        // slot.
        var picked = new Light?[2];
        var distances = new float[2];

        int n = LightSelection.Select(engine.Get<RenderRegistry>().Lights, Vector3.Zero, picked, distances, out var directional);

        Assert.Equal(2, n);
        Assert.Same(near, picked[0]);
        Assert.Same(mid, picked[1]);
        Assert.Same(sun, directional);
        Assert.DoesNotContain(far, picked);
    }

    [Fact]
    public void With_room_to_spare_every_local_light_is_kept_and_the_rest_of_the_slots_cleared()
    {
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var a = AddLight("a", LightType.Point, new Vector3(0, 0, 9));
        var b = AddLight("b", LightType.Point, new Vector3(0, 0, 3));
        engine.Step(1 / 60.0);
        var picked = new Light?[8];
        picked[5] = a; // left over from an earlier frame
        var distances = new float[8];

        int n = LightSelection.Select(engine.Get<RenderRegistry>().Lights, Vector3.Zero, picked, distances, out var directional);

        Assert.Equal(2, n);
        // The stale entry in slot 5 must be gone, since code that reads the whole array would
        // otherwise still see that light.
        Assert.Equal([b, a, null, null, null, null, null, null], picked);
        Assert.Null(directional);
    }
}

public class DrawOrderTests
{
    [Fact]
    public void Transparent_keys_sort_far_to_near_and_ties_keep_list_order()
    {
        float[] distances = [2f, 10f, 0.5f, 10f, 0f, 7.25f];
        var keys = new ulong[distances.Length];
        var order = new int[distances.Length];
        for (int i = 0; i < distances.Length; i++)
        {
            // The list index goes into the key because `Array.Sort` is not stable: the two items
            // at distance 10 would otherwise have no guaranteed order.
            keys[i] = DrawOrder.Transparent(distances[i], i);
            order[i] = i;
        }

        // Sorts the keys in ascending order and moves the indices along with them, so `order`
        // becomes the drawing order.
        Array.Sort(keys, order);

        Assert.Equal([1, 3, 5, 0, 2, 4], order);
    }

    [Fact]
    public void Opaque_keys_group_by_material_then_go_near_to_far()
    {
        (int Material, float Distance)[] items = [(7, 5f), (3, 9f), (7, 1f), (3, 2f), (7, 3f)];
        var keys = new ulong[items.Length];
        var order = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            keys[i] = DrawOrder.Opaque(items[i].Material, items[i].Distance);
            order[i] = i;
        }

        Array.Sort(keys, order);

        // Material 3 comes first with distances 2 and 9 (items 3 and 1), then material 7 with 1, 3
        // and 5 (items 2, 4 and 0). Distance matters only within a material.
        Assert.Equal([3, 1, 2, 4, 0], order);
    }

    /// <summary>
    /// Negative and NaN distances must give the same key as zero, so they cannot scatter items
    /// through the sorted list.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    public void Distances_at_or_behind_the_eye_count_as_nearest(float distance)
    {
        Assert.Equal(DrawOrder.FrontToBack(0f), DrawOrder.FrontToBack(distance));
        Assert.True(DrawOrder.FrontToBack(distance) < DrawOrder.FrontToBack(1e-6f));
        // Drawing from back to front, the nearest item comes last and so needs a larger key than
        // even the greatest finite distance.
        Assert.True(DrawOrder.BackToFront(distance) > DrawOrder.BackToFront(float.MaxValue));
    }
}

public class MeshSplitterTests
{
    /// <summary>A strip of quads: each quad has 4 vertices of its own and 2 triangles.</summary>
    private static int[] QuadStrip(int quads)
    {
        var tris = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4;
            // The two triangles share the corners `v` and `v + 2`. Quad 1, for example, becomes 4,
            // 5, 6 and 4, 6, 7.
            int[] quad = [v, v + 1, v + 2, v, v + 2, v + 3];
            quad.CopyTo(tris, q * 6);
        }
        return tris;
    }

    /// <summary>
    /// A quad needs four vertices. With a limit of 6, one quad leaves room for two more, too few
    /// for the next triangle's three new ones. With a limit of 3, even the two halves of a quad
    /// must be separated.
    /// </summary>
    [Theory]
    [InlineData(1, 65535, 1)]
    [InlineData(16383, 65535, 1)]   // 65532 vertices fit
    [InlineData(16384, 65535, 2)]   // 65536 do not
    [InlineData(40000, 65535, 3)]
    [InlineData(10, 8, 5)]          // 2 quads per chunk
    [InlineData(10, 6, 10)]         // one quad per chunk
    [InlineData(3, 3, 6)]           // one triangle per chunk
    public void Chunks_stay_within_the_limit_and_rebuild_every_triangle_in_order(int quads, int max, int expectedChunks)
    {
        var tris = QuadStrip(quads);

        var chunks = MeshSplitter.Split(tris, quads * 4, max);

        Assert.Equal(expectedChunks, chunks.Count);
        var rebuilt = new List<int>();
        foreach (var c in chunks)
        {
            Assert.InRange(c.SourceVertices.Length, 3, max);
            // A vertex may appear once per chunk, so triangles that share a corner within a chunk
            // must reuse its index.
            Assert.Equal(c.SourceVertices.Length, c.SourceVertices.Distinct().Count());
            Assert.True(c.Indices.Length % 3 == 0);
            foreach (var i in c.Indices)
            {
                Assert.True(i < c.SourceVertices.Length);
                rebuilt.Add(c.SourceVertices[i]);
            }
        }
        // Mapping every local index back through `SourceVertices` must give the input exactly, so
        // no triangle is lost, reordered or turned around.
        Assert.Equal(tris, rebuilt);
    }

    [Fact]
    public void Shared_vertices_are_copied_into_each_chunk_that_uses_them()
    {
        // A fan around vertex 0: every triangle uses it.
        var tris = new List<int>();
        for (int i = 1; i <= 20; i++) tris.AddRange([0, i, i + 1]);

        // Five vertices hold the centre and four on the rim, enough for three neighbouring
        // triangles at most, so the 20 triangles need several chunks and each must carry its own
        // copy of vertex 0.
        var chunks = MeshSplitter.Split(tris.ToArray(), 22, 5);

        Assert.True(chunks.Count > 1);
        Assert.All(chunks, c => Assert.Contains(0, c.SourceVertices));
        Assert.Equal(tris, chunks.SelectMany(c => c.Indices.Select(i => c.SourceVertices[i])));
    }

    [Fact]
    public void Degenerate_triangles_and_a_ragged_tail_are_handled()
    {
        // Eleven indices make three triangles and two left over. The triangles with repeated
        // corners are kept as they are, while the incomplete tail (3, 1) is dropped.
        int[] tris = [0, 0, 1, 2, 2, 2, 1, 2, 3, 3, 1];

        var chunks = MeshSplitter.Split(tris, 4, 3);

        Assert.Equal([0, 0, 1, 2, 2, 2, 1, 2, 3], chunks.SelectMany(c => c.Indices.Select(i => c.SourceVertices[i])));
        Assert.Empty(MeshSplitter.Split([], 10));
        // A limit below 3 cannot hold a triangle, and 70000 is more than 16-bit indices can
        // address; both are refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSplitter.Split(tris, 4, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSplitter.Split(tris, 4, 70000));
    }
}

public class CompositeRendererTests
{
    /// <summary>
    /// Writes each call to a log shared with the other recorders, which puts the calls of all
    /// layers in one sequence.
    /// </summary>
    private sealed class Recorder(string name, List<string> log) : IFrameRenderer
    {
        public void Load(GameWindow window) => log.Add($"load {name}");
        public void Render(in FrameInfo frame) => log.Add($"render {name}");
        public void Dispose() => log.Add($"dispose {name}");
    }

    [Fact]
    public void The_scene_draws_first_then_the_overlays_in_order_and_they_go_away_in_reverse()
    {
        var log = new List<string>();
        var composite = new CompositeRenderer(new Recorder("scene", log), new Recorder("hud", log));
        composite.AddOverlay(new Recorder("menu", log));

        // The recorders ignore the window, so null is enough here.
        composite.Load(null!);
        // An overlay added after `Load` must be loaded at once, which is why "load late" is
        // expected before any rendering.
        composite.AddOverlay(new Recorder("late", log));
        composite.Render(new FrameInfo(640, 360, 0.016f, 0, 0, false));
        composite.Dispose();
        // The second disposal must do nothing: the exact list below has one dispose entry per
        // layer.
        composite.Dispose();

        Assert.Equal(
        [
            "load scene", "load hud", "load menu", "load late",
            "render scene", "render hud", "render menu", "render late",
            "dispose late", "dispose menu", "dispose hud", "dispose scene",
        ], log);
    }
}
