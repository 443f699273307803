/*
 * Checks how decals are limited in number, recycled, expired and sized. Decals come either from
 * DecalPool.Place or from adding a Decal component to an object, and the pool's capacity applies
 * to both. The tests step the engine before they look at RenderRegistry or at which objects are
 * still alive.
 */
using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Rendering;

public class DecalTests
{
    [Fact]
    public void Placing_beyond_capacity_recycles_the_oldest_decal()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var pool = engine.Get<DecalPool>();
        pool.Capacity = 3;
        var mat = new Material("hole");

        var d0 = pool.Place(new Vector3(0, 0, 0), -Vector3.UnitZ, new Vector2(0.1f), mat);
        var d1 = pool.Place(new Vector3(1, 0, 0), -Vector3.UnitZ, new Vector2(0.1f), mat);
        var d2 = pool.Place(new Vector3(2, 0, 0), -Vector3.UnitZ, new Vector2(0.1f), mat);
        // The fourth placement exceeds the capacity of 3, so Place moves the oldest decal to the
        // new surface and returns that same instance.
        var d3 = pool.Place(new Vector3(5, 1, 0), Vector3.UnitY, new Vector2(0.2f), mat);
        engine.Step(1 / 60.0);

        Assert.Same(d0, d3);
        // Live runs from oldest to newest, and a reused decal counts as the newest, so d0 moves to
        // the end.
        Assert.Equal(new[] { d1, d2, d0 }, pool.Live.ToArray());
        Assert.Equal(3, engine.Get<RenderRegistry>().Decals.Length);
        Assert.Equal(new Vector3(5, 1, 0), d3.Transform.Position, new VecEq(1e-5f));
        // It faces out of the new surface: its −Z is the surface normal.
        Assert.Equal(Vector3.UnitY, -d3.Transform.Forward, new VecEq(1e-4f));
        Assert.Equal("decal", d3.SceneObject.Tag);
    }

    [Fact]
    public void Decals_made_from_templates_push_out_the_oldest()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Get<DecalPool>().Capacity = 2;
        var made = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("hole" + i) { Tag = "decal" };
            // These decals bypass Place, so the pool has no chance to reuse one; the surplus
            // objects are destroyed instead.
            o.AddComponent<Decal>();
            made.Add(o);
        }
        engine.Step(1 / 60.0);

        Assert.False(made[0].IsAlive());
        Assert.False(made[1].IsAlive());
        Assert.True(made[2].IsAlive());
        Assert.True(made[3].IsAlive());
        Assert.Equal(2, engine.Get<RenderRegistry>().Decals.Length);
    }

    [Fact]
    public void A_decal_with_a_lifetime_goes_away_and_a_destroyed_parent_takes_it_along()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var pool = engine.Get<DecalPool>();
        var target = new SceneObject("target");
        var timed = pool.Place(Vector3.Zero, Vector3.UnitZ, Vector2.One, null, lifetime: 0.5f);
        var onTarget = pool.Place(Vector3.One, Vector3.UnitZ, Vector2.One, null, target.Transform);

        // 40 steps of 1/60 s make about 0.67 s, past the lifetime of 0.5 s. The decal placed
        // without a lifetime remains.
        for (int i = 0; i < 40; i++) engine.Step(1 / 60.0);
        Assert.False(timed.SceneObject.IsAlive());
        Assert.Equal(1, pool.Count);

        // The decal is parented to the target, so it must leave both the pool's count and the
        // render registry with it.
        SceneObject.Destroy(target);
        engine.Step(1 / 60.0);
        Assert.Equal(0, pool.Count);
        Assert.Empty(engine.Get<RenderRegistry>().Decals.ToArray());
    }

    [Fact]
    public void Decal_matrix_scales_the_unit_quad_to_its_size()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var d = engine.Get<DecalPool>().Place(new Vector3(0, 0, 2), -Vector3.UnitZ, new Vector2(0.4f, 0.2f), null);
        var b = Decal.QuadMesh.Bounds.Transformed(d.LocalToWorld);
        // The quad is flat, so its depth stays 0, and facing along Z keeps width on X and height
        // on Y.
        Assert.Equal(new Vector3(0.4f, 0.2f, 0f), b.Size, new VecEq(1e-4f));
        Assert.Equal(new Vector3(0, 0, 2), b.Center, new VecEq(1e-4f));
    }
}
