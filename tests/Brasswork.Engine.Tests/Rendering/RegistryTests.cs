/*
 * Checks the rendering types by building small scenes in a fresh engine and asking what is live or
 * visible: which lights and renderers are listed, which layers a camera sees, how strong a spot
 * light is at a point. The registry is read again after each change to the scene, so the order of
 * changes and assertions inside a test matters. The fog and texture tests need no engine: they
 * compare computed factors, stored bytes, the version counter and the log.
 */
using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Rendering;

public class RegistryTests
{
    [Fact]
    public void Lights_registry_follows_enable_disable_and_activation()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var reg = engine.Get<RenderRegistry>();
        var range = new SceneObject("range");
        var main = new SceneObject("main", range).AddComponent<Light>(l => l.Type = LightType.Directional);
        // Disabled while it is being configured, so the first assertion expects the list to hold
        // main alone.
        var spot = new SceneObject("spot", range).AddComponent<Light>(l => { l.Type = LightType.Spot; l.Enabled = false; });

        Assert.Equal(new[] { main }, reg.Lights.ToArray());
        spot.Enabled = true;
        main.Enabled = false;
        Assert.Equal(new[] { spot }, reg.Lights.ToArray());
        // Both lights hang under this object, so switching it off must empty the list. Switching
        // it on again brings back spot alone, because main is still disabled on its own account.
        range.SetActive(false);
        Assert.Empty(reg.Lights.ToArray());
        range.SetActive(true);
        Assert.Equal(new[] { spot }, reg.Lights.ToArray());
        SceneObject.Destroy(spot.SceneObject);
        // The list is checked after a full step has followed the Destroy call, not straight after
        // the call.
        engine.Step(1 / 60.0);
        Assert.Empty(reg.Lights.ToArray());
    }

    [Fact]
    public void Renderers_are_listed_while_shown_and_copies_list_themselves_with_shared_materials()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var reg = engine.Get<RenderRegistry>();
        var mat = new Material("can", Color.Red);
        var can = new SceneObject("can") { Layer = 3 };
        can.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Cylinder(0.3f, 1f));
        var r = can.AddComponent<MeshRenderer>(m => m.Material = mat);
        can.Transform.Position = new Vector3(0, 2, 5);

        Assert.Equal(new Renderer[] { r }, reg.Renderers.ToArray());
        Assert.Equal(3, r.Layer);
        // A radius of 0.3 gives 0.6 across in x and z, and the height of 1 gives y.
        Assert.Equal(new Vector3(0.6f, 1f, 0.6f), r.Bounds.Size, new VecEq(1e-3f));
        Assert.Equal(new Vector3(0, 2, 5), r.Bounds.Center, new VecEq(1e-4f));

        var copy = SceneObject.Instantiate(can).GetComponent<MeshRenderer>()!;
        Assert.Equal(2, reg.Renderers.Length);
        Assert.Same(mat, copy.Material);
        // The copy shares the material itself but has its own array, so replacing an entry in one
        // renderer's array leaves the other's alone.
        Assert.NotSame(r.Materials, copy.Materials);
        Assert.NotNull(copy.Mesh);

        r.Enabled = false;
        Assert.Equal(new Renderer[] { copy }, reg.Renderers.ToArray());
    }

    /// <summary>
    /// The mask holds one bit per layer: -1 has all 32 bits set, including the sign bit for layer
    /// 31, 1 &lt;&lt; 5 admits layer 5 alone, and 0 admits nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 4, false)]
    [InlineData(0, 0, false)]
    public void Culling_mask_selects_layers(int mask, int layer, bool visible)
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = new SceneObject("cam").AddComponent<Camera>(c => c.CullingMask = mask);
        Assert.Equal(visible, cam.IsLayerVisible(layer));
    }

    [Fact]
    public void Spot_light_reaches_inside_its_cone_and_range_only()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var spot = new SceneObject("spot").AddComponent<Light>(l => { l.Type = LightType.Spot; l.SpotAngle = 40f; l.Range = 10f; });
        spot.Transform.Rotation = Mathx.Euler(90, 0, 0); // pointing down

        Assert.True(spot.Attenuation(new Vector3(0, -5, 0)) > 0.2f);
        // On the axis but 11 units away, past the range of 10.
        Assert.Equal(0f, spot.Attenuation(new Vector3(0, -11, 0)));
        Assert.Equal(0f, spot.Attenuation(new Vector3(3, -5, 0))); // about 31° off the axis, outside the 20° half angle
        Assert.Equal(0f, spot.Attenuation(new Vector3(0, 5, 0)));
        // 18° off the axis at a depth of 5 is about 1.62 sideways. That is just inside the 20°
        // half angle, so the light must be dimmer than on the axis yet not zero.
        float rim = spot.Attenuation(new Vector3(MathF.Tan(18f * Mathx.Deg2Rad) * 5f, -5, 0));
        Assert.InRange(rim, 0.0001f, spot.Attenuation(new Vector3(0, -5, 0)) - 0.01f);
    }

    /// <summary>
    /// Linear fog falls from 1 at distance 20 to 0 at 100, so 60 gives (100 - 60) / 80 = 0.5. Both
    /// exponential modes give e^-1 = 0.36788 at distance 100, since 0.01 * 100 is 1 and squaring it
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 1f)]
    [InlineData(FogMode.Linear, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 500f, 0f)]
    [InlineData(FogMode.Exponential, 0f, 1f)]
    [InlineData(FogMode.Exponential, 100f, 0.36788f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.36788f)]
    public void Fog_factor_by_distance(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogStartDistance = 20f, FogEndDistance = 100f, FogDensity = 0.01f };
        Assert.Equal(expected, s.FogFactor(distance), 3);
        s.Fog = false;
        Assert.Equal(1f, s.FogFactor(distance));
    }
}

public class TextureTests
{
    [Fact]
    public void Pixels_read_back_top_row_first_and_apply_bumps_the_version()
    {
        var t = new Texture2D(4, 2, "camo");
        t.SetPixel(3, 0, Color.Red);
        // Half alpha is 127.5 of 255 and is expected to be stored as 128.
        t.SetPixel(0, 1, new Color(0, 0, 1, 0.5f));
        t.SetPixel(9, 9, Color.Green); // outside: ignored
        // Read after the writes, so the difference checked below is due to Apply alone.
        int v = t.Version;
        t.Apply();

        Assert.Equal(v + 1, t.Version);
        Assert.Equal(Color.Red, t.GetPixel(3, 0));
        Assert.Equal(255, t.Pixels[3 * 4]);      // row 0 is stored first
        Assert.Equal(128, t.Pixels[4 * 4 + 3]);  // row 1 starts at pixel 4
        // In this 4x2 texture (7, 5) clamps to (3, 1), whereas a write outside is dropped.
        Assert.Equal(t.GetPixel(3, 1), t.GetPixel(7, 5)); // reads clamp to the edge
    }

    [Fact]
    public void Wrong_sized_blocks_and_sizes_are_refused_or_bounded_with_a_log_line()
    {
        using var log = new CaptureLog();
        var t = new Texture2D(2, 2);
        // A 2x2 texture takes exactly 4 colours or 16 bytes, so 3 and 15 are refused. The two
        // refusals account for the two errors counted below.
        Assert.False(t.SetPixels(new Color[3]));
        Assert.False(t.SetPixelData(new byte[15]));
        Assert.True(t.SetPixels(new[] { Color.White, Color.Black, Color.Red, Color.Blue }));
        Assert.Equal(Color.Blue, t.GetPixel(1, 1));
        Assert.Equal(2, log.Errors.Count);

        // The width is cut to the maximum and the zero height raised to 1, with two warnings in
        // all.
        var big = new Texture2D(100000, 0);
        Assert.Equal((Texture.MaxSize, 1), (big.Width, big.Height));
        Assert.Equal(2, log.Warnings.Count);
    }
}
