/*
 * Checks the camera's conversions between world, viewport and screen space, its matrices, its
 * frustum and the ordering of cameras. Each test creates an engine before its cameras, and most
 * rely on the default screen of 1280 by 720, so a screen centre of (640, 360) is written out as a
 * number. MakeCamera builds the camera under test, and Near compares vectors with a tolerance that
 * grows with their size. Screen points carry pixels in X and Y, with Y growing downward, and the
 * distance along the view axis in Z.
 */
using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Leaving out position and rotation gives a camera at the origin looking along +Z. The angles
    /// are in degrees, and the tag decides whether Camera.Main can pick the camera.
    /// </summary>
    private static Camera MakeCamera(float fov = 60f, Vector3? pos = null, Vector3? euler = null, string tag = "MainCamera")
    {
        var o = new SceneObject("Cam") { Tag = tag };
        o.Transform.Position = pos ?? Vector3.Zero;
        o.Transform.Rotation = Mathx.Euler(euler ?? Vector3.Zero);
        return o.AddComponent<Camera>(c => c.FieldOfView = fov);
    }

    /// <summary>
    /// The tolerance is relative above length 1 and absolute below it. For an expected (640, 360,
    /// 9), whose length is about 734, the default allows an error of about 0.73 pixels; for a unit
    /// vector it allows 0.001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        float scale = MathF.Max(1f, expected.Length());
        Assert.True(Vector3.Distance(expected, actual) <= tol * scale, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The rows vary field of view, window shape, all three rotation angles and depth, and include
    /// pixels at or near the corners, where an error in aspect or axis direction shows most.
    /// </summary>
    [Theory]
    [InlineData(60f, 1280, 720, 0f, 0f, 0f, 640f, 360f, 5f)]
    [InlineData(60f, 1280, 720, 0f, 0f, 0f, 0f, 0f, 0.3f)]
    [InlineData(30f, 800, 600, 20f, 45f, 0f, 100f, 550f, 12.5f)]
    [InlineData(90f, 720, 1280, -35f, 170f, 10f, 700f, 20f, 200f)]
    [InlineData(25f, 1920, 1080, 5f, -90f, 0f, 1919f, 1079f, 18f)]
    public void Screen_point_to_world_and_back_lands_where_it_started(
        float fov, int w, int h, float rx, float ry, float rz, float sx, float sy, float depth)
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        // The size is set before any conversion, because pixel coordinates and aspect both follow
        // from it.
        engine.Get<ScreenState>().SetSize(w, h);
        var cam = MakeCamera(fov, new Vector3(3, -2, 7), new Vector3(rx, ry, rz));
        var screen = new Vector3(sx, sy, depth);

        var world = cam.ScreenToWorldPoint(screen);
        var back = cam.WorldToScreenPoint(world);

        Near(screen, back);
        // z is the depth along the view axis.
        Assert.Equal(depth, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 3);
    }

    /// <summary>
    /// A point on the view axis lands on the centre in both projections, and Z stays the plain
    /// distance of 9 rather than a normalised depth.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_straight_ahead_is_the_screen_centre(bool orthographic)
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = MakeCamera(40f, new Vector3(1, 2, 3), new Vector3(10, 30, 0));
        cam.Orthographic = orthographic;
        var ahead = cam.Transform.Position + cam.Transform.Forward * 9f;

        var s = cam.WorldToScreenPoint(ahead);

        Near(new Vector3(640, 360, 9), s);
    }

    [Fact]
    public void Screen_y_grows_downward_and_x_to_the_right()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = MakeCamera();
        // Both points lie 10 ahead of an unrotated camera, so world up must give a smaller Y than
        // the centre row 360, and world right a larger X than 640.
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        Assert.True(up.Y < 360f);
        Assert.True(right.X > 640f);
        Assert.Equal(360f, right.Y, 3);
    }

    [Fact]
    public void Depth_zero_returns_the_camera_position_for_perspective_and_separates_points_for_orthographic()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = MakeCamera(60f, new Vector3(1, 2, 3), new Vector3(0, 90, 0));

        // In perspective all pixel rays meet at the eye, so at depth 0 two very different pixels
        // give the same point.
        Near(cam.Transform.Position, cam.ScreenToWorldPoint(new Vector3(10, 20, 0)));
        Near(cam.Transform.Position, cam.ScreenToWorldPoint(new Vector3(900, 700, 0)));

        // Orthographic rays are parallel, so the pixel still matters at depth 0. The yaw of 90
        // degrees leaves the camera's up on world Y, which is why the expected offsets are plain Y
        // steps of 5.
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        var a = cam.ScreenToWorldPoint(new Vector3(640, 0, 0));
        var b = cam.ScreenToWorldPoint(new Vector3(640, 720, 0));
        // Top and bottom edges of the view are 2 × size apart on the camera's own plane.
        Near(cam.Transform.Position + Vector3.UnitY * 5f, a);
        Near(cam.Transform.Position - Vector3.UnitY * 5f, b);
        Near(new Vector3(640, 0, 0), cam.WorldToScreenPoint(a));
    }

    [Theory]
    [InlineData(false, 100f, 650f)]
    [InlineData(false, 1200f, 30f)]
    [InlineData(true, 640f, 360f)]
    [InlineData(true, 5f, 700f)]
    public void Screen_point_ray_passes_through_the_converted_world_points(bool ortho, float sx, float sy)
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = MakeCamera(50f, new Vector3(-4, 1, 2), new Vector3(-15, 60, 5));
        cam.Orthographic = ortho;

        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));

        // The ray starts on the near plane, not at the camera's position, in both projections.
        Near(cam.ScreenToWorldPoint(new Vector3(sx, sy, cam.NearClipPlane)), ray.Origin);
        foreach (var depth in new[] { 1f, 7f, 80f })
        {
            var p = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
            // Projecting p on the ray gives the distance to its nearest point there; if GetPoint
            // of that distance returns p, then p lies on the ray. This needs the unit-length
            // direction asserted below.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Near(ray.GetPoint(along), p);
            Assert.True(along > 0);
        }
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void Viewport_and_camera_rect_map_onto_the_pixel_rect()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = MakeCamera();
        cam.Rect = new ViewportRect(0.5f, 0f, 0.5f, 0.5f); // top-right quarter
        var ahead = new Vector3(0, 0, 4);

        Near(new Vector3(0.5f, 0.5f, 4), cam.WorldToViewportPoint(ahead));
        // The rect covers x from 640 to 1280 and y from 0 to 360, so its centre is (960, 180).
        // Halving both sides leaves the aspect at 640 / 360 = 16 / 9.
        Near(new Vector3(960, 180, 4), cam.WorldToScreenPoint(ahead));
        Assert.Equal(16f / 9f, cam.Aspect, 4);
        Near(ahead, cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 4)));
    }

    [Fact]
    public void Target_texture_sets_the_pixel_space_and_aspect()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = MakeCamera();
        cam.TargetTexture = new RenderTexture(256, 256, "scope");
        // The square texture replaces the 1280 by 720 screen as the pixel space, so the centre
        // moves to (128, 128).
        Assert.Equal(1f, cam.Aspect, 5);
        Near(new Vector3(128, 128, 3), cam.WorldToScreenPoint(new Vector3(0, 0, 3)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Matrices_project_like_WorldToScreenPoint(bool ortho)
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = MakeCamera(45f, new Vector3(2, 3, -6), new Vector3(12, -30, 0));
        cam.Orthographic = ortho;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100f;
        // Unequal offsets to the right and down make a swapped or mirrored axis change the result,
        // which a point on the axis would not show.
        var world = cam.Transform.Position + cam.Transform.Forward * 20f + cam.Transform.Right * 3f - cam.Transform.Up * 2f;
        var expected = cam.WorldToViewportPoint(world);

        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjectionMatrix);
        // Dividing by W turns clip space into normalised device coordinates, with X and Y from -1
        // to 1.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.Equal(expected.X, (ndc.X + 1) / 2, 3);
        // Device Y points up while viewport Y points down, hence 1 - Y here against X + 1 above.
        Assert.Equal(expected.Y, (1 - ndc.Y) / 2, 3);
        Assert.InRange(ndc.Z, 0f, 1f);

        // The GL path: Z-negated world, right-handed view and projection, same picture.
        var gl = RenderConventions.ToRightHanded(world);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first in
        // the product.
        var glClip = Vector4.Transform(new Vector4(gl, 1), cam.RightHandedViewMatrix * cam.RightHandedProjectionMatrix);
        var glNdc = new Vector3(glClip.X, glClip.Y, glClip.Z) / glClip.W;
        Assert.Equal(ndc.X, glNdc.X, 3);
        Assert.Equal(ndc.Y, glNdc.Y, 3);
        Assert.InRange(glNdc.Z, -1f, 1f);

        // Near and far planes land on the ends of each depth range.
        var nearPoint = cam.Transform.Position + cam.Transform.Forward * 0.5f;
        var farPoint = cam.Transform.Position + cam.Transform.Forward * 100f;
        Assert.Equal(0f, DepthOf(nearPoint, cam.ViewProjectionMatrix), 3);
        Assert.Equal(1f, DepthOf(farPoint, cam.ViewProjectionMatrix), 3);
        Assert.Equal(-1f, DepthOf(RenderConventions.ToRightHanded(nearPoint), cam.RightHandedViewMatrix * cam.RightHandedProjectionMatrix), 3);
        Assert.Equal(1f, DepthOf(RenderConventions.ToRightHanded(farPoint), cam.RightHandedViewMatrix * cam.RightHandedProjectionMatrix), 3);
    }

    /// <summary>
    /// Returns the depth after the perspective divide: 0 to 1 for the engine's own matrices, -1 to
    /// 1 for the right-handed pair. The point must not lie in the camera's own plane in
    /// perspective, where W is 0.
    /// </summary>
    private static float DepthOf(Vector3 p, Matrix4x4 m)
    {
        var c = Vector4.Transform(new Vector4(p, 1), m);
        return c.Z / c.W;
    }

    [Fact]
    public void Look_at_for_the_gl_renderer_is_the_mirrored_camera()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = MakeCamera(60f, new Vector3(1, 2, 3), new Vector3(0, 0, 0));
        cam.GetRightHandedLookAt(out var pos, out var target, out var up);
        // Mirroring negates Z only, so the position's 3 becomes -3; the target one unit ahead, at
        // Z = 4, becomes -4.
        Near(new Vector3(1, 2, -3), pos);
        Near(new Vector3(1, 2, -4), target); // forward +Z becomes GL's −Z
        Near(Vector3.UnitY, up);
    }

    [Fact]
    public void Frustum_keeps_what_is_in_view_and_drops_what_is_behind()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = MakeCamera(60f, Vector3.Zero, new Vector3(0, 90, 0)); // looking along +X
        var f = cam.Frustum;
        Assert.True(f.Intersects(new Bounds(new Vector3(10, 0, 0), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(-10, 0, 0), Vector3.One)));
        // This box is straight ahead, so only the far plane can reject it.
        Assert.False(f.Intersects(new Bounds(new Vector3(2000, 0, 0), Vector3.One)));
        // At distance 10 the 60 degree view reaches about 10 × tan(30°) = 5.8 up, far short of 40.
        Assert.False(f.Intersects(new Bounds(new Vector3(10, 40, 0), Vector3.One)));
    }

    [Fact]
    public void Main_is_the_first_enabled_main_camera_and_all_cameras_go_by_depth()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var other = MakeCamera(tag: "Untagged");
        other.Depth = 5;
        var first = MakeCamera();
        first.Depth = 1;
        var second = MakeCamera();
        second.Depth = -1;

        Assert.Same(first, Camera.Main);
        // The list runs from the lowest depth to the highest: -1, 1, 5. Main ignores depth, since
        // it picks the camera made first although second has the lower one.
        Assert.Equal(new[] { second, first, other }, Camera.AllCameras.ToArray());

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Deactivating the object takes its camera out of both lookups, just as disabling the
        // component does. The remaining camera is not tagged as main, so Main becomes null.
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { other }, Camera.AllCameras.ToArray());

        first.Enabled = true;
        // Changing the depth of a live camera must reorder the list on the next read.
        other.Depth = -10;
        Assert.Equal(new[] { other, first }, Camera.AllCameras.ToArray());
    }

    [Fact]
    public void Screen_size_is_kept_within_bounds()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        // Each side is clamped on its own: 0 rises to 1, and 100000 falls to MaxSize.
        Screen.SetSize(0, 100000);
        Assert.Equal((1, ScreenState.MaxSize), (Screen.Width, Screen.Height));
    }
}
