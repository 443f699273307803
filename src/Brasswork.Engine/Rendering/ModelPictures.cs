using System.Numerics;
using Brasswork.Engine.Models;
using Brasswork.Engine.UI;

namespace Brasswork.Engine.Rendering;

/// <summary>What a picture shows: a model by name, turned by <see cref="Yaw"/> about +Y and tipped by <see cref="Pitch"/>, in pixels.</summary>
public readonly record struct ModelPictureRequest(string Model, float Yaw, float Pitch, int Width, int Height)
{
    public const int MaxSize = 2048;

    /// <summary>The view's rotation of the model (yaw about +Y, then pitch about +X).</summary>
    public Quaternion ViewRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathF.PI / 180f);
}

/// <summary>A picture waiting for the renderer: the request, the model and the texture its pixels go into.</summary>
public sealed class ModelPictureJob(ModelPictureRequest request, ModelDefinition definition, Texture2D texture)
{
    public ModelPictureRequest Request { get; } = request;
    public ModelDefinition Definition { get; } = definition;
    public Texture2D Texture { get; } = texture;
}

/// <summary>
/// Pictures of models for the interface (weapon cards, part lists): <see cref="Get"/> hands out a
/// sprite at once, drawn on the CPU as a shaded silhouette; a renderer attached by the platform
/// (<see cref="AttachRenderer"/>) takes the pending jobs and repaints the same texture with the lit
/// renderer. Each picture is made once per engine and kept.
/// </summary>
public sealed class ModelPictures
{
    private readonly Dictionary<ModelPictureRequest, Sprite> _pictures = [];
    private readonly List<ModelPictureJob> _pending = [];
    private bool _reportedNoRenderer;

    /// <summary>Finds a model definition by name; the game sets it to its model catalogue.</summary>
    public Func<string, ModelDefinition?>? Catalogue { get; set; }

    /// <summary>A renderer takes the jobs (the desktop's lit renderer); without one the drawn silhouettes stay.</summary>
    public bool HasRenderer { get; private set; }

    public int PendingCount => _pending.Count;

    public void AttachRenderer() => HasRenderer = true;

    /// <summary>The picture of <paramref name="model"/>; an unknown model or a bad size gives an empty picture (logged).</summary>
    public Sprite Get(string model, float yaw, float pitch, int width, int height)
    {
        if (!float.IsFinite(yaw) || !float.IsFinite(pitch)) { yaw = 0f; pitch = 0f; }
        var request = new ModelPictureRequest(model ?? "", yaw, pitch, width, height);
        if (_pictures.TryGetValue(request, out var known)) return known;

        if (width <= 0 || height <= 0 || width > ModelPictureRequest.MaxSize || height > ModelPictureRequest.MaxSize)
        {
            Log.Warning($"Model picture of \"{model}\" asked at {width}x{height}: drawn at 64x64 instead");
            request = request with { Width = 64, Height = 64 };
            if (_pictures.TryGetValue(request, out known)) return known;
        }
        var texture = new Texture2D(request.Width, request.Height, "picture " + request.Model);
        texture.WrapMode = TextureWrapMode.Clamp;
        var definition = Catalogue?.Invoke(request.Model);
        if (definition == null)
            Log.Warning($"Model picture: no model \"{request.Model}\"{(Catalogue == null ? " (no catalogue is set)" : "")}; the picture stays empty");
        else
        {
            SilhouettePainter.Paint(definition, request, texture, Engine.CurrentOrNull?.TryGet<MaterialLibrary>());
            if (HasRenderer) _pending.Add(new ModelPictureJob(request, definition, texture));
            else if (!_reportedNoRenderer)
            {
                _reportedNoRenderer = true;
                Log.Info("Model pictures: no renderer attached, so the pictures are drawn silhouettes");
            }
        }
        texture.Apply();
        var sprite = Sprite.FromTexture(texture, "picture " + request.Model);
        _pictures[request] = sprite;
        return sprite;
    }

    /// <summary>Hands the waiting jobs to the renderer (and forgets them).</summary>
    public int TakePending(List<ModelPictureJob> into)
    {
        int n = _pending.Count;
        into.AddRange(_pending);
        _pending.Clear();
        return n;
    }

    /// <summary>
    /// The frame of a picture: the view-space box of the model (after <see cref="ModelPictureRequest.ViewRotation"/>),
    /// and the scale that fits it into the picture with a margin. Shared by the silhouette and the lit renderer.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) ViewBounds(ModelDefinition definition, Quaternion view)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, world, _) in Parts(definition))
        {
            var m = world * Matrix4x4.CreateFromQuaternion(view);
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }

    /// <summary>Every shown part with a mesh, with its model-space matrix and material.</summary>
    public static IEnumerable<(Mesh Mesh, Matrix4x4 World, PartDefinition Part)> Parts(ModelDefinition definition)
    {
        var stack = new Stack<(PartDefinition, Matrix4x4)>();
        for (int i = definition.Parts.Count - 1; i >= 0; i--) stack.Push((definition.Parts[i], Matrix4x4.Identity));
        while (stack.Count > 0)
        {
            var (part, parent) = stack.Pop();
            if (!part.Active) continue;
            var local = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(part.Rotation)
                * Matrix4x4.CreateTranslation(part.Position);
            var world = local * parent;
            if (part.Mesh is { VertexCount: > 0 } mesh) yield return (mesh, world, part);
            for (int i = part.Parts.Count - 1; i >= 0; i--) stack.Push((part.Parts[i], world));
        }
    }
}

/// <summary>
/// The picture drawn without a GPU: the model's triangles seen from the front (view +Z), flat-lit
/// from the upper left in their materials' colours, depth-tested, at twice the size and averaged
/// down, on a clear background.
/// </summary>
internal static class SilhouettePainter
{
    public const float Margin = 0.08f;

    public static void Paint(ModelDefinition definition, ModelPictureRequest request, Texture2D texture, MaterialLibrary? materials)
    {
        int w = request.Width * 2, h = request.Height * 2;
        var color = new Vector4[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        var view = request.ViewRotation;
        var (min, max) = ModelPictures.ViewBounds(definition, view);
        var size = max - min;
        if (size.X <= 0f && size.Y <= 0f) return;
        float scale = MathF.Min(w * (1f - 2f * Margin) / MathF.Max(size.X, 1e-6f), h * (1f - 2f * Margin) / MathF.Max(size.Y, 1e-6f));
        var center = (min + max) * 0.5f;
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.7f, -0.6f));

        foreach (var (mesh, world, part) in ModelPictures.Parts(definition))
        {
            var m = world * Matrix4x4.CreateFromQuaternion(view);
            var baseColor = part.Material?.Color ?? (part.MaterialName != null && materials != null && materials.Contains(part.MaterialName)
                ? materials.Get(part.MaterialName).Color : new Color(0.35f, 0.35f, 0.37f));
            var verts = mesh.Vertices;
            var tris = mesh.Triangles;
            var screen = new Vector3[verts.Length];
            for (int i = 0; i < verts.Length; i++)
            {
                var p = Vector3.Transform(verts[i], m) - center;
                // Picture x right, y down; depth grows away from the viewer (+Z).
                screen[i] = new Vector3(w * 0.5f + p.X * scale, h * 0.5f - p.Y * scale, p.Z);
            }
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
                var n = Vector3.TransformNormal(Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]), m);
                if (n.LengthSquared() < 1e-20f) continue;
                n = Vector3.Normalize(n);
                float lambert = MathF.Max(0f, Vector3.Dot(n, -light));
                float rim = MathF.Pow(1f - MathF.Abs(n.Z), 3f) * 0.25f;
                float k = 0.32f + 0.78f * lambert + rim;
                var shade = new Vector4(Math.Min(1f, baseColor.R * k + 0.04f), Math.Min(1f, baseColor.G * k + 0.04f),
                    Math.Min(1f, baseColor.B * k + 0.045f), 1f);
                Fill(screen[a], screen[b], screen[c], shade, color, depth, w, h);
            }
        }

        var rgba = new byte[request.Width * request.Height * 4];
        for (int y = 0; y < request.Height; y++)
            for (int x = 0; x < request.Width; x++)
            {
                var sum = Vector4.Zero;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        var c = color[(y * 2 + dy) * w + x * 2 + dx];
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum *= 0.25f;
                int o = (y * request.Width + x) * 4;
                float alpha = sum.W;
                if (alpha > 0f)
                {
                    rgba[o] = ToByte(sum.X / alpha);
                    rgba[o + 1] = ToByte(sum.Y / alpha);
                    rgba[o + 2] = ToByte(sum.Z / alpha);
                }
                rgba[o + 3] = ToByte(alpha);
            }
        texture.SetPixelData(rgba);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Vector4 shade, Vector4[] color, float[] depth, int w, int h)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * w + x;
                if (z >= depth[i]) continue;
                depth[i] = z;
                color[i] = shade;
            }
    }
}
