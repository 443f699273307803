/*
 * Turns queued model picture requests into texture pixels. The constructor attaches this renderer
 * to ModelPictures, and RenderPending then drains the queue, sharing one SceneRenderer across the
 * batch. For each job, Paint builds a temporary studio, switches the other cameras off, renders,
 * and hands the target to CopyInto, which shrinks it into the job's texture. The job and camera
 * lists are reused scratch space, so jobs run strictly one after another, and each undoes its
 * scene changes before the next begins.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Brasswork.Desktop.Platform;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Raylib_cs;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Texture2D = Brasswork.Engine.Texture2D;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// Paints the pictures that <see cref="ModelPictures"/> hands out with the lit renderer: each waiting
/// picture's model is set up in a small studio far below the world, seen by an orthographic camera of
/// its own (every other camera is held off for that draw), drawn at twice the size into an off-screen
/// picture, read back, averaged down and written into the sprite's texture. Runs between the engine's
/// step and the frame's drawing, so the window's own frame is drawn after it as usual.
/// </summary>
public sealed class ModelPictureRenderer : IDisposable
{
    public static readonly Vector3 StudioPosition = new(0f, -500f, 0f);
    /// <summary>
    /// Sets both the render target's size in Paint and the block of samples CopyInto averages, so
    /// the two stay in step.
    /// </summary>
    private const int Supersample = 2;

    private readonly Engine.Engine _engine;
    private readonly List<ModelPictureJob> _jobs = [];
    private readonly List<Camera> _held = [];
    private bool _reportedFailure;

    public ModelPictureRenderer(Engine.Engine engine)
    {
        _engine = engine;
        engine.Get<ModelPictures>().AttachRenderer();
    }

    /// <summary>Pictures painted so far (for the log and the checks).</summary>
    public int Painted { get; private set; }

    /// <summary>Paints every waiting picture; needs the window's GL context.</summary>
    public void RenderPending(double time)
    {
        var pictures = _engine.Get<ModelPictures>();
        // Leaves before a SceneRenderer is created and loaded, so a frame with nothing waiting
        // costs only this check.
        if (pictures.PendingCount == 0) return;
        _jobs.Clear();
        pictures.TakePending(_jobs);
        using var renderer = new SceneRenderer();
        renderer.Load();
        int before = Painted;
        foreach (var job in _jobs) Paint(renderer, job, time);
        Log.Info($"Model pictures: {Painted - before} of {_jobs.Count} painted with the lit renderer");
        _jobs.Clear();
    }

    private void Paint(SceneRenderer renderer, ModelPictureJob job, double time)
    {
        var request = job.Request;
        int w = request.Width * Supersample, h = request.Height * Supersample;
        var view = request.ViewRotation;
        // The bounds are measured after the view rotation, so the camera can keep an identity
        // rotation and X and Y map straight to picture width and height.
        var (min, max) = ModelPictures.ViewBounds(job.Definition, view);
        var size = max - min;
        // Bounds with no width or height give nothing to frame; the job ends unpainted and
        // unreported.
        if (size.X <= 0f || size.Y <= 0f) return;

        var studio = new SceneObject("Model picture studio");
        studio.Transform.Position = StudioPosition;
        var model = new SceneObject("Model", studio);
        model.Transform.LocalRotation = view;
        job.Definition.Instantiate(model.Transform);

        var centre = StudioPosition + (min + max) * 0.5f;
        float radius = size.Length() * 0.5f;
        // Leaves 8% free on each side, so the model spans at most 0.84 of the picture.
        float margin = 1f - 2f * 0.08f;
        float aspect = w / (float)h;
        var camObject = new SceneObject("Picture camera", studio);
        // Stands radius + 0.1 in front of the nearest bound. The farthest bound is then size.Z +
        // radius + 0.1 away, inside the far plane set below.
        camObject.Transform.Position = new Vector3(centre.X, centre.Y, StudioPosition.Z + min.Z - radius - 0.1f);
        camObject.Transform.Rotation = Quaternion.Identity;
        var camera = camObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            // This is half the visible height, taken from whichever side is tighter. A 2 by 1
            // model in a square picture gives max(0.595, 1.19), so its width decides.
            c.OrthographicSize = MathF.Max(size.Y * 0.5f / margin, size.X * 0.5f / margin / aspect);
            c.NearClipPlane = 0.01f;
            c.FarClipPlane = size.Z + 2f * radius + 1f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            // Zero alpha keeps the background transparent, which is how CopyInto tells model from
            // empty space.
            c.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            c.Depth = 1000f;
        });
        // A studio key from the upper left, a cool fill from the right and a rim from behind.
        Lamp(studio, "Key", centre + new Vector3(-1.2f, 1.4f, -1.6f) * radius, new Color(1f, 0.96f, 0.9f), 2.2f, radius * 5f);
        Lamp(studio, "Fill", centre + new Vector3(1.6f, 0.3f, -1.2f) * radius, new Color(0.75f, 0.82f, 1f), 0.9f, radius * 5f);
        Lamp(studio, "Rim", centre + new Vector3(0.2f, 1.2f, 1.8f) * radius, new Color(1f, 0.95f, 0.85f), 1.4f, radius * 5f);

        HoldOtherCameras(camera);
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            if (target.Id == 0)
            {
                ReportFailure("no off-screen picture could be made");
                return;
            }
            renderer.ScreenTarget = target;
            renderer.Render(new FrameInfo(w, h, 0f, time, 0, false));
            renderer.ScreenTarget = default;
            if (CopyInto(target, job.Texture, request.Width, request.Height)) Painted++;
            else ReportFailure($"the picture of \"{request.Model}\" came out empty");
        }
        finally
        {
            // Runs after the early return and after exceptions too. The renderer serves the next
            // job, so it must not keep a target about to be unloaded; and since studios share one
            // position, one left active could show in the next picture.
            renderer.ScreenTarget = default;
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            ReleaseCameras();
            studio.SetActive(false);
            SceneObject.Destroy(studio);
        }
    }

    /// <summary>
    /// Callers scale offset and range by the model's radius, so small and large models are lit
    /// alike. The lamps stand about 2 to 2.4 radii from the centre, well within their range of 5.
    /// </summary>
    private static void Lamp(SceneObject studio, string name, Vector3 position, Color color, float intensity, float range)
    {
        var o = new SceneObject(name, studio);
        o.Transform.Position = position;
        o.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
            l.Shadows = false;
        });
    }

    private void HoldOtherCameras(Camera own)
    {
        _held.Clear();
        // Remembers only cameras that were enabled, so ReleaseCameras cannot turn on one that was
        // already off. Disabling waits for a second loop, so AllCameras is not changed while being
        // walked.
        foreach (var c in Camera.AllCameras)
            if (c != own && c.Enabled) _held.Add(c);
        foreach (var c in _held) c.Enabled = false;
    }

    private void ReleaseCameras()
    {
        foreach (var c in _held) if (!c.IsDestroyed) c.Enabled = true;
        _held.Clear();
    }

    /// <summary>Reads the picture back (GL rows bottom first), averages 2x2 with premultiplied alpha; false when nothing was drawn.</summary>
    private static unsafe bool CopyInto(RenderTexture2D target, Texture2D texture, int width, int height)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // The loop below assumes four bytes per pixel with alpha last, so other formats are
            // refused.
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
            int w = image.Width, h = image.Height;
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            var rgba = new byte[width * height * 4];
            int covered = 0;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (int dy = 0; dy < Supersample; dy++)
                        for (int dx = 0; dx < Supersample; dx++)
                        {
                            // Flips the rows: with h = 128, output row 0 reads source rows 127 and
                            // 126.
                            int sy = h - 1 - (y * Supersample + dy), sx = x * Supersample + dx;
                            int o = (sy * w + sx) * 4;
                            float pa = src[o + 3] / 255f;
                            // Weighting by alpha keeps clear samples from darkening edges. One
                            // opaque sample with red 200 beside three clear ones gives red 200 and
                            // alpha 63.
                            r += src[o] * pa; g += src[o + 1] * pa; b += src[o + 2] * pa; a += pa;
                        }
                    int d = (y * width + x) * 4;
                    if (a > 0f)
                    {
                        rgba[d] = (byte)Math.Clamp(r / a, 0f, 255f);
                        rgba[d + 1] = (byte)Math.Clamp(g / a, 0f, 255f);
                        rgba[d + 2] = (byte)Math.Clamp(b / a, 0f, 255f);
                        covered++;
                    }
                    rgba[d + 3] = (byte)Math.Clamp(a / (Supersample * Supersample) * 255f, 0f, 255f);
                }
            // Requires about 0.5% of the pixels to have some alpha: a 64 by 64 picture needs 20.
            // On failure the texture is left untouched.
            if (covered < width * height / 200) return false;
            texture.SetPixelData(rgba);
            texture.Apply();
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ReportFailure(string why)
    {
        // Only the first failure is logged in this object's lifetime, whatever the later reasons.
        if (_reportedFailure) return;
        _reportedFailure = true;
        Log.Warning($"Model pictures: {why}; the drawn silhouettes stay");
    }

    public void Dispose() { }
}
