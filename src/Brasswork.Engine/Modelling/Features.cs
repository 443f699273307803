using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

/// <summary>Repeats a mesh with a step transform and merges the copies.</summary>
public static class Repeat
{
    /// <summary><paramref name="count"/> copies; copy i is moved by <paramref name="step"/> applied i times.
    /// With <paramref name="reprojectUv"/> the copies' uv are laid again across the whole row, so a pattern runs on.</summary>
    public static Mesh Linear(Mesh mesh, int count, Matrix4x4 step, string name = "Repeat", SurfaceOptions? reprojectUv = null)
    {
        if (mesh == null || mesh.VertexCount == 0 || count <= 0)
        {
            Log.Warning($"Repeat '{name}': nothing to repeat ({(mesh == null ? "no mesh" : $"{count} copies of {mesh.VertexCount} vertices")}); the mesh is empty");
            return new Mesh(name);
        }
        var parts = new (Mesh, Matrix4x4)[count];
        var m = Matrix4x4.Identity;
        for (int i = 0; i < count; i++, m *= step) parts[i] = (mesh, m);
        return MeshTools.Combine(parts, name, reprojectUv);
    }

    /// <summary>Copies turned about an axis through <paramref name="center"/>, spread over the sweep (a full turn spaces them evenly).</summary>
    public static Mesh Circular(Mesh mesh, int count, Axis axis, float sweepDegrees = 360f, Vector3 center = default, string name = "Repeat",
        SurfaceOptions? reprojectUv = null)
    {
        bool full = MathF.Abs(MathF.Abs(sweepDegrees) - 360f) < 1e-3f;
        float step = count <= 1 ? 0 : sweepDegrees / (full ? count : count - 1) * MathF.PI / 180f;
        var dir = axis == Axis.X ? Vector3.UnitX : axis == Axis.Y ? Vector3.UnitY : Vector3.UnitZ;
        var turn = Matrix4x4.CreateTranslation(-center) * Matrix4x4.CreateFromAxisAngle(dir, step) * Matrix4x4.CreateTranslation(center);
        return Linear(mesh, count, turn, name, reprojectUv);
    }
}

public enum SerrationStyle
{
    /// <summary>Symmetric V ridges.</summary>
    Sawtooth,
    /// <summary>Flat lands at full height separated by V grooves.</summary>
    Grooves,
    /// <summary>Rectangular ridges.</summary>
    Square,
}

public enum KnurlStyle { Straight, Diamond }

/// <summary>Sizes of a Picatinny-like rail, metres. The defaults follow the common rail.</summary>
public sealed record RailOptions
{
    public float Width { get; init; } = 0.0212f;
    public float Height { get; init; } = 0.0094f;
    public float BaseWidth { get; init; } = 0.0156f;
    public float Pitch { get; init; } = 0.01f;
    public float SlotWidth { get; init; } = 0.0053f;
    public float SlotDepth { get; init; } = 0.003f;
    public float Chamfer { get; init; } = 0.0006f;
}

/// <summary>Machined details to place on parts (each a closed solid in its own frame).</summary>
public static class Features
{
    /// <summary>
    /// A serrated patch: <paramref name="count"/> ridges at <paramref name="pitch"/> along Z (centred), each
    /// <paramref name="length"/> long along Y, standing <paramref name="depth"/> out along +X from x = 0, on a base
    /// plate reaching back to x = −<paramref name="baseThickness"/> so it can sit sunk into a face.
    /// </summary>
    public static Mesh Serrations(int count, float pitch, float depth, float length, SerrationStyle style = SerrationStyle.Sawtooth,
        float baseThickness = 0.0005f, SurfaceOptions? surface = null, string name = "Serrations")
    {
        if (count <= 0 || !(pitch > 0) || !(depth > 0) || !(length > 0) || !(baseThickness > 0))
        {
            Log.Warning($"Serrations '{name}': count {count}, pitch {pitch}, depth {depth}, length {length} and base {baseThickness} must be positive; the mesh is empty");
            return new Mesh(name);
        }
        // Drawn in (x: out of the face, z: along the row), pushed along Y.
        float total = count * pitch, z0 = -total / 2;
        var pts = new List<Vector2> { new(-baseThickness, total / 2), new(-baseThickness, z0) };
        for (int k = 0; k < count; k++)
        {
            float z = z0 + k * pitch;
            switch (style)
            {
                case SerrationStyle.Sawtooth:
                    pts.Add(new(0, z)); pts.Add(new(depth, z + pitch / 2));
                    break;
                case SerrationStyle.Grooves:
                    // A V groove taking a third of the pitch, then a flat land.
                    pts.Add(new(depth, z)); pts.Add(new(0, z + pitch / 6)); pts.Add(new(depth, z + pitch / 3));
                    break;
                default:
                    pts.Add(new(0, z)); pts.Add(new(0, z + pitch / 4)); pts.Add(new(depth, z + pitch / 4)); pts.Add(new(depth, z + pitch * 3 / 4)); pts.Add(new(0, z + pitch * 3 / 4));
                    break;
            }
        }
        pts.Add(new(style == SerrationStyle.Grooves ? depth : 0, total / 2));
        return Extrusion.Extrude(new Outline(pts), length, EdgeTreatment.None, Axis.Y, surface, name);
    }

    /// <summary>A rail along Z (centred), base at y = 0, with cross slots at the pitch.</summary>
    public static Mesh Rail(float length, RailOptions? options = null, SurfaceOptions? surface = null, string name = "Rail")
    {
        var o = options ?? new RailOptions();
        if (!(length > 0) || !(o.Width > 0) || !(o.Height > 0) || !(o.Pitch > 0) || o.BaseWidth <= 0 || o.SlotDepth < 0 || o.SlotWidth < 0)
        {
            Log.Warning($"Rail '{name}': length {length} and the rail's sizes must be positive; the mesh is empty");
            return new Mesh(name);
        }
        float slotDepth = MathF.Min(o.SlotDepth, o.Height * 0.6f);
        float slotWidth = MathF.Min(o.SlotWidth, o.Pitch * 0.8f);
        float c = MathF.Min(o.Chamfer, o.Height * 0.1f);
        float bw = MathF.Min(o.BaseWidth, o.Width) / 2, w = o.Width / 2;
        float top = o.Height, body = top - slotDepth;
        // The dovetail: a narrow neck, then 45° flanks out to full width, then in again to the flat top.
        float flank = MathF.Min(w - bw, top * 0.3f);
        float y1 = top * 0.3f, y2 = y1 + flank;
        var lower = Outlines.Polygon(new(-bw, 0), new(bw, 0), new(bw, y1), new(w, y2), new(w, body), new(-w, body), new(-w, y2), new(-bw, y1));
        var upper = Outlines.Polygon(new(-w, body), new(w, body), new(w, top - flank * 0.5f), new(w - flank * 0.5f, top), new(-w + flank * 0.5f, top), new(-w, top - flank * 0.5f));
        int teeth = Math.Max(1, (int)MathF.Floor((length + slotWidth) / o.Pitch));
        if (teeth * o.Pitch - slotWidth > length) teeth = Math.Max(1, teeth - 1);
        float toothLength = MathF.Min(o.Pitch - slotWidth, length);
        // The rail picks chamfers its own short flanks can take, rather than warning about its own sizes.
        float Fit(Outline o) => Extrusion.Prepare(o, name) is { } loops ? Extrusion.FitInset(loops, c) : 0;
        var baseMesh = Extrusion.Extrude(lower, length, EdgeTreatment.Chamfer(Fit(lower)), Axis.Z, surface, name + " base");
        var tooth = Extrusion.Extrude(upper, toothLength, EdgeTreatment.Chamfer(MathF.Min(Fit(upper), toothLength / 3)), Axis.Z, surface, name + " tooth");
        float first = -(teeth * o.Pitch - slotWidth) / 2 + toothLength / 2;
        var row = Repeat.Linear(tooth, teeth, Matrix4x4.CreateTranslation(0, 0, o.Pitch), name + " teeth");
        return MeshTools.Combine([(baseMesh, Matrix4x4.Identity), (row, Matrix4x4.CreateTranslation(0, 0, first))], name, surface ?? SurfaceOptions.Default);
    }

    /// <summary>
    /// A knurled band (a closed solid) of <paramref name="radius"/> and <paramref name="length"/> along
    /// <paramref name="axis"/>, centred: <paramref name="count"/> ridges around, cut <paramref name="depth"/> deep.
    /// </summary>
    public static Mesh Knurl(float radius, float length, int count, float depth, KnurlStyle style = KnurlStyle.Diamond,
        Axis axis = Axis.Y, SurfaceOptions? surface = null, string name = "Knurl")
    {
        if (!(radius > 0) || !(length > 0) || count < 3 || !(depth > 0))
        {
            Log.Warning($"Knurl '{name}': radius {radius}, length {length}, depth {depth} must be positive and count {count} at least 3; the mesh is empty");
            return new Mesh(name);
        }
        if (depth >= radius) { Log.Warning($"Knurl '{name}': depth {depth} reaches the axis; using half the radius"); depth = radius / 2; }
        count = Math.Min(count, 1024);
        if (style == KnurlStyle.Straight)
        {
            var pts = new Vector2[count * 2];
            for (int i = 0; i < count * 2; i++)
            {
                float a = MathF.PI * i / count;
                pts[i] = (i % 2 == 0 ? radius : radius - depth) * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            return Extrusion.Extrude(new Outline(pts), length, EdgeTreatment.None, axis, surface, name);
        }
        // Diamonds: cell corners at the root, cell centres at the crest, about square cells.
        float cell = MathF.Tau * radius / count;
        int rows = Math.Max(1, (int)MathF.Round(length / cell));
        float rowH = length / rows, y0 = -length / 2, root = radius - depth;
        var pos = new List<Vector3>();
        var tris = new List<int>();
        Vector3 At(float r, float a, float y) => new(r * MathF.Cos(a), y, r * MathF.Sin(a));
        for (int k = 0; k <= rows; k++)
            for (int j = 0; j < count; j++)
                pos.Add(At(root, MathF.Tau * j / count, y0 + k * rowH));
        int centres = pos.Count;
        for (int k = 0; k < rows; k++)
            for (int j = 0; j < count; j++)
                pos.Add(At(radius, MathF.Tau * (j + 0.5f) / count, y0 + (k + 0.5f) * rowH));
        int Corner(int k, int j) => k * count + j % count;
        for (int k = 0; k < rows; k++)
            for (int j = 0; j < count; j++)
            {
                int a = Corner(k, j), b = Corner(k, j + 1), c = Corner(k + 1, j + 1), d = Corner(k + 1, j);
                int m = centres + k * count + j;
                // Around the pyramid, counter-clockwise seen from outside (angle grows towards +Z).
                tris.Add(a, b, m); tris.Add(b, c, m); tris.Add(c, d, m); tris.Add(d, a, m);
            }
        int bottom = pos.Count; pos.Add(new Vector3(0, y0, 0));
        int topC = pos.Count; pos.Add(new Vector3(0, -y0, 0));
        for (int j = 0; j < count; j++)
        {
            tris.Add(bottom, Corner(0, j + 1), Corner(0, j));
            tris.Add(topC, Corner(rows, j), Corner(rows, j + 1));
        }
        var rot = ToAxis(axis);
        for (int i = 0; i < pos.Count; i++) pos[i] = Vector3.Transform(pos[i], rot);
        return MeshTools.Finish(pos, tris, name, surface);
    }

    /// <summary>From a build frame along +Y to the wanted axis.</summary>
    private static Matrix4x4 ToAxis(Axis axis) => axis switch
    {
        Axis.X => new Matrix4x4(0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1),
        Axis.Z => new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1),
        _ => Matrix4x4.Identity,
    };
}
