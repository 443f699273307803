/*
 * Checks ray queries against colliders: which one is hit, in what order, and with what point,
 * normal and distance. A test creates an engine, places colliders through the fixture and then
 * queries through the static Phys calls, which take no engine argument. Queries see new, moved and
 * resized colliders without a step in between; only the destroyed-object case steps first.
 * Expected values are worked out by hand from shape sizes and poses, except in the last test,
 * which compares the world query with a loop over single colliders.
 */
using System.Numerics;
using Brasswork.Engine;
using static Brasswork.Engine.Tests.Physics.PhysicsFixture;
using Phys = Brasswork.Engine.Physics;

namespace Brasswork.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Three unit boxes on the +Z axis, with front faces at 4.5, 9.5 and 14.5. They are created
    /// far, near, mid, so a query that returned creation order instead of distance order would
    /// fail.
    /// </summary>
    private static (BoxCollider Near, BoxCollider Mid, BoxCollider Far) Row()
    {
        var far = Box("far", new Vector3(0, 0, 15), Vector3.One);
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One);
        var mid = Box("mid", new Vector3(0, 0, 10), Vector3.One);
        return (near, mid, far);
    }

    [Fact]
    public void Raycast_returns_the_nearest_collider_and_RaycastAll_every_hit_nearest_first()
    {
        using var engine = NewEngine();
        var (near, mid, far) = Row();
        near.SceneObject.Tag = "target";
        // Spans x 2.5 to 3.5, clear of a ray along x = 0, so it must not turn up in any result
        // below.
        Box("aside", new Vector3(3, 0, 7), Vector3.One);

        // The direction has length 2, yet the distance must come out as 4.5: it is measured in
        // world units, not in multiples of the direction.
        Assert.True(Phys.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal("near", hit.Collider!.Name);
        Assert.Equal("target", hit.Collider.Tag);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Null(hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 4);
        Near(new Vector3(0, 0, 4.5f), hit.Point);
        Near(-Vector3.UnitZ, hit.Normal);

        var all = Phys.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["near", "mid", "far"], all.Select(h => h.Collider!.Name));
        Assert.Equal([4.5f, 9.5f, 14.5f], all.Select(h => MathF.Round(h.Distance, 3)));

        // A buffer shorter than the three hits must hold the two nearest, in order, and the return
        // value counts the entries written. With room for eight, the count is the number of hits,
        // 3, not the buffer length.
        var two = new RaycastHit[2];
        Assert.Equal(2, Phys.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two));
        Assert.Same(near, two[0].Collider);
        Assert.Same(mid, two[1].Collider);
        Assert.Equal(3, Phys.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, new RaycastHit[8]));
        // The boxes lie on the +Z side only, so looking the other way gives an empty result.
        Assert.Empty(Phys.RaycastAll(Vector3.Zero, -Vector3.UnitZ));
    }

    [Fact]
    public void Max_distance_and_broken_rays_give_no_hit()
    {
        using var engine = NewEngine();
        Row();
        // The near face is at 4.5, so the limits 4.4 and 4.6 fall just short of it and just past
        // it. The limit 9 lies between the first face and the second at 9.5, which leaves one hit.
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.4f));
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.6f));
        Assert.Single(Phys.RaycastAll(Vector3.Zero, Vector3.UnitZ, 9f));
        // A zero direction, or NaN in the direction or the origin, counts as a miss and must not
        // throw. The row of boxes stands ready, so a repaired or defaulted ray could be noticed as
        // a hit.
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Phys.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 1), out _));
        Assert.False(Phys.Raycast(new Vector3(float.NaN), Vector3.UnitZ, out _));
        Assert.Equal(0, Phys.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, []));
    }

    /// <summary>
    /// Each case takes the front box out of the query by a different route while the back box stays
    /// on the same line. Asking for the back box, rather than for no hit, also proves that the ray
    /// carries on past the skipped one.
    /// </summary>
    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("ignore raycast layer")]
    [InlineData("layer not in mask")]
    [InlineData("ray starts inside")]
    [InlineData("object destroyed")]
    public void Skipped_colliders_let_the_ray_through_to_the_one_behind(string change)
    {
        using var engine = NewEngine();
        var parent = new SceneObject("holder");
        var front = Box("front", new Vector3(0, 0, 5), Vector3.One, parent: parent);
        Box("back", new Vector3(0, 0, 10), Vector3.One);
        int mask = Phys.DefaultRaycastLayers;
        var origin = Vector3.Zero;
        switch (change)
        {
            case "collider disabled": front.Enabled = false; break;
            case "object inactive": front.SceneObject.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "ignore raycast layer": front.SceneObject.Layer = Layers.IgnoreRaycast; break;
            // The mask has each bit set but that of layer 8, so only the front box, moved to that
            // layer, is filtered out.
            case "layer not in mask": front.SceneObject.Layer = 8; mask = ~Layers.ToMask(8); break;
            // The front box spans z 4.5 to 5.5, so a ray from 5.2 begins inside it and must not
            // report it.
            case "ray starts inside": origin = new Vector3(0, 0, 5.2f); break;
            // The step gives the destruction a frame to take effect before the query.
            case "object destroyed": SceneObject.Destroy(front.SceneObject); engine.Step(0.02); break;
        }

        // The single and the collecting query are both checked, since each has to apply the same
        // filters.
        Assert.True(Phys.Raycast(origin, Vector3.UnitZ, out var hit, float.PositiveInfinity, mask));
        Assert.Equal("back", hit.Collider!.Name);
        Assert.Equal(["back"], Phys.RaycastAll(origin, Vector3.UnitZ, float.PositiveInfinity, mask).Select(h => h.Collider!.Name));
    }

    [Fact]
    public void Switched_back_on_and_all_layer_masks_hit_again()
    {
        using var engine = NewEngine();
        var front = Box("front", new Vector3(0, 0, 5), Vector3.One);
        Box("back", new Vector3(0, 0, 10), Vector3.One);
        // Turning the collider off and on must leave it in the world. It then goes to the layer
        // that the default mask leaves out, so the hit below depends on AllLayers.
        front.Enabled = false;
        front.Enabled = true;
        front.SceneObject.Layer = Layers.IgnoreRaycast;
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, float.PositiveInfinity, Phys.AllLayers));
        Assert.Same(front, hit.Collider);
    }

    /// <summary>
    /// A 2 × 2 square in the z = 0 plane. For the first triangle, Cross(b - a, c - a) is (0, 2, 0)
    /// × (2, 2, 0) = (0, 0, -4), so the winding makes -Z the front. Reversing the index order would
    /// make the +Z rays in the mesh cases miss.
    /// </summary>
    private static CollisionMesh Quad() => new(
        [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
        [0, 1, 2, 0, 2, 3]); // front faces look down -Z

    /// <summary>
    /// The numbers in a row are ray origin, ray direction, expected point and expected normal. The
    /// yawed box is entered at 1 / cos 30° = 1.1547 from its centre. The sphere has radius 0.5 × 2
    /// = 1, so at y = 0.6 its surface is 0.8 before the centre, z = 9.2. The capsule's cap centre
    /// is at x = 4 / 2 - 0.5 = 1.5; the ray at 1.8 passes 0.3 beside it, and sqrt(0.25 - 0.09) =
    /// 0.4 gives z = 9.6.
    /// </summary>
    [Theory]
    // Yaw 30°: the box's -X face (normal (-cos30, 0, sin30)) is the one a +X ray enters.
    [InlineData("box yawed 30", -10f, 0f, 0f, 1f, 0f, 0f, -1.1547f, 0f, 0f, -0.8660f, 0f, 0.5f)]
    [InlineData("box pitched 90", 0f, 1.5f, 0f, 0f, 0f, 1f, 0f, 1.5f, 9.5f, 0f, 0f, -1f)]
    [InlineData("box under scaled parent", 0f, 0.9f, 0f, 0f, 0f, 1f, 0f, 0.9f, 9f, 0f, 0f, -1f)]
    [InlineData("sphere scaled", 0f, 0.6f, 0f, 0f, 0f, 1f, 0f, 0.6f, 9.2f, 0f, 0.6f, -0.8f)]
    [InlineData("capsule side", 1.5f, 0f, 0f, 0f, 0f, 1f, 1.5f, 0f, 9.5f, 0f, 0f, -1f)]
    [InlineData("capsule cap", 1.8f, 0f, 0f, 0f, 0f, 1f, 1.8f, 0f, 9.6f, 0.6f, 0f, -0.8f)]
    [InlineData("capsule rolled onto x", 1.5f, 0f, 0f, 0f, 0f, 1f, 1.5f, 0f, 9.5f, 0f, 0f, -1f)]
    [InlineData("mesh", 0.5f, 0.2f, 0f, 0f, 0f, 1f, 0.5f, 0.2f, 10f, 0f, 0f, -1f)]
    [InlineData("mesh yawed 90", -10f, 0.3f, 10.2f, 1f, 0f, 0f, 0f, 0.3f, 10.2f, -1f, 0f, 0f)]
    public void Hit_point_normal_and_distance_are_exact(string shape,
        float ox, float oy, float oz, float dx, float dy, float dz,
        float px, float py, float pz, float nx, float ny, float nz)
    {
        using var engine = NewEngine();
        var o = new SceneObject(shape);
        // Shared starting pose; the first box case and the parented box case replace it.
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        switch (shape)
        {
            case "box yawed 30":
                o.Transform.LocalPosition = Vector3.Zero;
                o.Transform.LocalRotation = Mathx.Euler(0, 30, 0);
                o.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
                break;
            case "box pitched 90":
                o.Transform.LocalRotation = Mathx.Euler(90, 0, 0);
                o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 4)); // stands 4 tall once pitched
                break;
            case "box under scaled parent":
                var root = new SceneObject("root");
                root.Transform.LocalScale = new Vector3(2, 2, 2);
                // Passing false keeps the local scale at 1, so the parent's scale of 2 reaches the
                // box. Local z 5 becomes world z 10 and the half size becomes 1, which puts the
                // front face at 9.
                o.SetParent(root, false);
                o.Transform.LocalPosition = new Vector3(0, 0, 5);
                o.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
                break;
            case "sphere scaled":
                o.Transform.LocalScale = new Vector3(2, 1, 1); // radius follows the largest axis
                o.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
                break;
            case "capsule side":
            case "capsule cap":
                o.AddComponent<CapsuleCollider>(c => { c.Direction = 0; c.Height = 4; c.Radius = 0.5f; });
                break;
            case "capsule rolled onto x":
                // The roll turns the capsule's y axis onto x, so this case must give the same
                // numbers as "capsule side".
                o.Transform.LocalRotation = Mathx.Euler(0, 0, 90);
                o.AddComponent<CapsuleCollider>(c => { c.Direction = 1; c.Height = 4; c.Radius = 0.5f; });
                break;
            case "mesh":
                o.AddComponent<MeshCollider>(m => m.Mesh = Quad());
                break;
            case "mesh yawed 90":
                // Yaw 90° turns the front from -Z to -X and puts the square in the x = 0 plane,
                // across z 9 to 11, where the ray at z = 10.2 meets it.
                o.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
                o.AddComponent<MeshCollider>(m => m.Mesh = Quad());
                break;
        }
        var origin = new Vector3(ox, oy, oz);
        var point = new Vector3(px, py, pz);

        Assert.True(Phys.Raycast(origin, new Vector3(dx, dy, dz), out var hit), "no hit");
        Near(point, hit.Point);
        Near(new Vector3(nx, ny, nz), hit.Normal);
        // Holds the distance to the hand-worked point rather than to hit.Point, so an error in one
        // cannot hide behind the other.
        Assert.Equal(Vector3.Distance(origin, point), hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Length(), 4);
    }

    [Fact]
    public void Mesh_back_faces_are_not_hit_and_bad_triangles_are_left_out()
    {
        using var engine = NewEngine();
        var o = new SceneObject("wall");
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        var broken = new CollisionMesh(
            [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            [0, 1, 2, 0, 2, 99, 3]); // second triangle points past the vertices, one stray index
        var mesh = o.AddComponent<MeshCollider>(m => m.Mesh = broken);

        // This ray comes from behind, travelling along -Z into the +Z side, so it must pass
        // through.
        Assert.False(Phys.Raycast(new Vector3(0, 0, 20), -Vector3.UnitZ, out _));
        // (-0.5, 0.5) lies in the upper left half, covered by the valid triangle, and (0.5, -0.5)
        // in the lower right half, whose triangle has the bad index. The bad one must cost only
        // its own half, not the whole mesh.
        Assert.True(Phys.Raycast(new Vector3(-0.5f, 0.5f, 0), Vector3.UnitZ, out var hit)); // first triangle
        Assert.Equal(0, hit.TriangleIndex);
        Assert.False(Phys.Raycast(new Vector3(0.5f, -0.5f, 0), Vector3.UnitZ, out _)); // dropped triangle
        // A collider without a mesh stays on its object but has nothing to hit.
        mesh.Mesh = null;
        Assert.False(Phys.Raycast(new Vector3(-0.5f, 0.5f, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Mesh_with_many_triangles_is_hit_at_the_right_cell()
    {
        using var engine = NewEngine();
        // A 40 × 40 grid of cells in the z = 0 plane, front faces towards -Z.
        const int n = 40;
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++) verts.Add(new Vector3(x, y, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Corners of the cell: a is lower left, b above it, c diagonal from a, d to its
                // right. A row holds n + 1 = 41 vertices, not 40, so cell (17, 23) starts at
                // vertex 23 × 41 + 17 = 960.
                int a = y * (n + 1) + x, b = a + n + 1, c = b + 1, d = a + 1;
                idx.AddRange([a, b, c, a, c, d]);
            }
        var o = new SceneObject("grid");
        o.Transform.LocalPosition = new Vector3(0, 0, 3);
        o.AddComponent<MeshCollider>(m => m.Mesh = new CollisionMesh(verts.ToArray(), idx.ToArray()));

        Assert.True(Phys.Raycast(new Vector3(17.25f, 23.5f, 0), Vector3.UnitZ, out var hit));
        Near(new Vector3(17.25f, 23.5f, 3), hit.Point);
        // Cells are added row by row with two triangles each, so half the triangle index is the
        // cell number: 23 × 40 + 17 = 937. Halving accepts either triangle of the cell.
        Assert.Equal(23 * n + 17, hit.TriangleIndex / 2);
    }

    /// <summary>
    /// The world must notice each change at the next query, since there is no step anywhere here.
    /// Expected distances are the centre's z minus half the scaled depth, for example 6 - 3 × 1 / 2
    /// = 4.5 after scaling and 6 - 3 × 2 / 2 = 3 after resizing.
    /// </summary>
    [Fact]
    public void Moving_scaling_or_resizing_a_static_collider_moves_where_rays_hit_at_once()
    {
        using var engine = NewEngine();
        var target = Box("target", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);

        target.Transform.Position = new Vector3(0, 0, 6); // no frame in between, as game code does
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(5.5f, hit.Distance, 4);

        target.Transform.Position = new Vector3(0, 0, 7);
        _ = target.ClosestPoint(Vector3.Zero); // refreshing through the collider must keep the world's view too
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(6.5f, hit.Distance, 4);

        target.Transform.Position = new Vector3(0, 0, 6);
        target.Transform.LocalScale = new Vector3(1, 1, 3);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        target.Size = new Vector3(1, 1, 2);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(3f, hit.Distance, 4);

        target.Transform.Position = new Vector3(0, 5, 6); // raised out of the line of fire
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Only the parent moves, so the child's collider has to pick up the change through the
    /// hierarchy. The can goes to (2, 1, 8), and half a turn about z takes it to (2, -1, 8).
    /// </summary>
    [Fact]
    public void A_collider_on_a_child_follows_its_moving_parent()
    {
        using var engine = NewEngine();
        var stand = new SceneObject("stand");
        var can = Box("can", new Vector3(0, 1, 0), new Vector3(0.2f, 0.4f, 0.2f), parent: stand);
        stand.Transform.Position = new Vector3(2, 0, 8);
        Assert.True(Phys.Raycast(new Vector3(2, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Same(can, hit.Collider);
        stand.Transform.Rotate(new Vector3(0, 0, 180)); // the can now hangs below the stand
        Assert.False(Phys.Raycast(new Vector3(2, 1, 0), Vector3.UnitZ, out _));
        Assert.True(Phys.Raycast(new Vector3(2, -1, 0), Vector3.UnitZ, out hit));
        Assert.Same(can, hit.Collider);
    }

    [Fact]
    public void Many_colliders_give_the_same_nearest_hit_as_testing_each_one()
    {
        using var engine = NewEngine();
        // The fixed seed repeats the same scene and rays on each run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 10, rng.NextSingle() * 40 - 20);
            all.Add(i % 2 == 0
                ? Box("b" + i, p, new Vector3(0.5f + rng.NextSingle()), Mathx.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0))
                : Sphere("s" + i, p, 0.3f + rng.NextSingle() * 0.5f));
        }
        for (int r = 0; r < 200; r++)
        {
            // Rays start at z = -30, in front of the colliders, whose centres go no lower than z =
            // -20, so none begins inside one. The directions fan out around +Z.
            var origin = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 10, -30);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 0.2f - 0.1f, 1));
            float best = float.PositiveInfinity;
            Collider? expected = null;
            // The reference answer: test each collider alone and keep the smallest distance. It
            // does not depend on how the world query narrows its candidates, so a collider wrongly
            // left out there shows up as a difference.
            foreach (var c in all)
                if (c.Raycast(new Ray(origin, dir), out var h) && h.Distance < best) { best = h.Distance; expected = c; }
            bool any = Phys.Raycast(origin, dir, out var hit);
            // Agreement on a miss counts as well, so a query that finds a hit where the loop finds
            // none also fails.
            Assert.Equal(expected != null, any);
            if (any) Assert.Same(expected, hit.Collider);
        }
    }
}
