using System.Numerics;

namespace Brasswork.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view of the scene. The camera looks along its transform's +Z with +Y up (scale is ignored).
/// <para>Screen points are pixels of the camera's target (the screen, or <see cref="TargetTexture"/>):
/// (0, 0) is the top-left corner, y grows downward (as in the UI model); z is the distance along the
/// camera's forward axis (view depth), not the straight-line distance. Viewport points are the
/// same measured 0..1 across the camera's own <see cref="Rect"/>.</para>
/// <para>Matrices are System.Numerics row-vector (p' = p * M). <see cref="ViewMatrix"/>: world to view,
/// left-handed, view looks along +Z. <see cref="ProjectionMatrix"/>: left-handed, clip w = view depth,
/// NDC x and y in −1..1 with +y up, NDC z 0 (near) to 1 (far). For a GL renderer use
/// <see cref="RightHandedViewMatrix"/>/<see cref="RightHandedProjectionMatrix"/> or
/// <see cref="GetRightHandedLookAt"/> (see <see cref="RenderConventions"/>).</para>
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _depth;
    private float? _aspectOverride;
    [NonSerialized] private RenderRegistry? _registry;

    /// <summary>Vertical field of view in degrees (kept within 0.01..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : _fieldOfView;
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers drawn: bit n set draws objects on layer n (-1 = all).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Drawn into this texture instead of the screen when set.</summary>
    public RenderTexture? TargetTexture { get; set; }
    public ViewportRect Rect { get; set; } = ViewportRect.Full;

    /// <summary>Draw order among cameras: lower first, so higher depths draw over them.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; _registry?.DepthChanged(); }
    }

    /// <summary>Width over height of the camera's pixel rectangle, unless set explicitly.</summary>
    public float Aspect
    {
        get
        {
            if (_aspectOverride is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspectOverride = float.IsFinite(value) && value > 0 ? value : null;
    }

    public void ResetAspect() => _aspectOverride = null;

    /// <summary>Size of the target in pixels: the texture's, or the screen's.</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture != null) return new Vector2(TargetTexture.Width, TargetTexture.Height);
            var s = Engine.Current.Get<ScreenState>();
            return new Vector2(s.Width, s.Height);
        }
    }

    /// <summary>The part of the target the camera draws, in pixels from the top-left.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var size = TargetSize;
            var r = Rect;
            float x0 = Mathx.Clamp01(r.X), y0 = Mathx.Clamp01(r.Y);
            float x1 = Mathx.Clamp01(r.X + r.Width), y1 = Mathx.Clamp01(r.Y + r.Height);
            return (x0 * size.X, y0 * size.Y, MathF.Max(x1 - x0, 0f) * size.X, MathF.Max(y1 - y0, 0f) * size.Y);
        }
    }

    public bool IsLayerVisible(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    // ------------------------------------------------------------------ matrices

    /// <summary>Camera space (left-handed, +Z forward) to world: rotation then position, no scale.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            ClipPlanes(out float n, out float f);
            if (Orthographic)
            {
                HalfExtents(out float hx, out float hy);
                return new Matrix4x4(
                    1f / hx, 0, 0, 0,
                    0, 1f / hy, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            Scales(out float xs, out float ys);
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>View matrix of the Z-negated (right-handed) world: looks along −Z, as GL expects.</summary>
    public Matrix4x4 RightHandedViewMatrix => RenderConventions.ZFlip * ViewMatrix * RenderConventions.ZFlip;

    /// <summary>GL projection (row-vector; transpose for column-major use): NDC z −1 (near) to 1 (far).</summary>
    public Matrix4x4 RightHandedProjectionMatrix
    {
        get
        {
            ClipPlanes(out float n, out float f);
            if (Orthographic)
            {
                HalfExtents(out float hx, out float hy);
                return new Matrix4x4(
                    1f / hx, 0, 0, 0,
                    0, 1f / hy, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            Scales(out float xs, out float ys);
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    /// <summary>Eye, target and up in the Z-negated world, for a look-at camera (raylib's Camera3D, fovy = FieldOfView).</summary>
    public void GetRightHandedLookAt(out Vector3 position, out Vector3 target, out Vector3 up)
    {
        var p = Transform.Position;
        var rot = Transform.Rotation;
        position = RenderConventions.ToRightHanded(p);
        target = RenderConventions.ToRightHanded(p + rot.Forward());
        up = RenderConventions.ToRightHanded(rot.Up());
    }

    public Frustum Frustum => Frustum.FromViewProjection(ViewProjectionMatrix);

    // ------------------------------------------------------------------ conversions

    /// <summary>World point to screen pixels (top-left origin, y down) and view depth in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    /// <summary>
    /// Screen pixels plus a view depth in z to a world point. Exact inverse of
    /// <see cref="WorldToScreenPoint"/> for any depth other than 0; at depth 0 a perspective camera
    /// returns its own position (every pixel's ray starts there) and an orthographic one the point
    /// on the plane through its position.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float vx = r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f;
        float vy = r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    /// <summary>World point to viewport (0..1 across <see cref="Rect"/>, top-left origin, y down) and view depth in z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float nx, ny;
        if (Orthographic)
        {
            HalfExtents(out float hx, out float hy);
            nx = v.X / hx;
            ny = v.Y / hy;
        }
        else
        {
            Scales(out float xs, out float ys);
            // A point on the camera plane has no projection; keep the sign and stay finite.
            float z = MathF.Abs(v.Z) < 1e-20f ? (v.Z < 0 ? -1e-20f : 1e-20f) : v.Z;
            nx = v.X * xs / z;
            ny = v.Y * ys / z;
        }
        return new Vector3((nx + 1f) * 0.5f, (1f - ny) * 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f, z = viewport.Z;
        Vector3 v;
        if (Orthographic)
        {
            HalfExtents(out float hx, out float hy);
            v = new Vector3(nx * hx, ny * hy, z);
        }
        else
        {
            Scales(out float xs, out float ys);
            v = new Vector3(nx * z / xs, ny * z / ys, z);
        }
        return Vector3.Transform(v, CameraToWorldMatrix);
    }

    /// <summary>The ray through a screen pixel, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float vx = r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f;
        float vy = r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f;
        return ViewportPointToRay(new Vector2(vx, vy));
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        ClipPlanes(out float n, out _);
        var origin = ViewportToWorldPoint(new Vector3(viewport, n));
        if (Orthographic) return new Ray(origin, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport, n + 1f));
        return new Ray(origin, far - origin);
    }

    // ------------------------------------------------------------------ helpers

    private void ClipPlanes(out float n, out float f)
    {
        n = float.IsFinite(NearClipPlane) ? MathF.Max(NearClipPlane, 1e-4f) : 0.3f;
        f = float.IsFinite(FarClipPlane) ? MathF.Max(FarClipPlane, n + 1e-3f) : 1000f;
    }

    private void Scales(out float xs, out float ys)
    {
        ys = 1f / MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        xs = ys / SafeAspect();
    }

    private void HalfExtents(out float hx, out float hy)
    {
        hy = float.IsFinite(OrthographicSize) && MathF.Abs(OrthographicSize) > 1e-6f ? MathF.Abs(OrthographicSize) : 1e-6f;
        hx = hy * SafeAspect();
    }

    private float SafeAspect()
    {
        float a = Aspect;
        return float.IsFinite(a) && a > 1e-6f ? a : 1f;
    }

    // ------------------------------------------------------------------ registry

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or null.</summary>
    public static Camera? Main => Engine.CurrentOrNull?.Get<RenderRegistry>().MainCamera;

    /// <summary>Enabled cameras in draw order (depth, then enable order); read without allocation.</summary>
    public static ReadOnlySpan<Camera> AllCameras =>
        Engine.CurrentOrNull is { } e ? e.Get<RenderRegistry>().CamerasByDepth : ReadOnlySpan<Camera>.Empty;

    protected internal override void OnEnable()
    {
        _registry = Engine.Current.Get<RenderRegistry>();
        _registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }
}
