using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

/// <summary>Repeats a mesh with a step transform and merges the copies.</summary>
public static class Repeat
{
    /// <summary><paramref name="count"/> copies; copy i is moved by <paramref name="step"/> applied i times.</summary>
    public static Mesh Linear(Mesh mesh, int count, Matrix4x4 step, string name = "Repeat") => throw new NotImplementedException();

    /// <summary>Copies turned about an axis through <paramref name="center"/>, spread over the sweep (a full turn spaces them evenly).</summary>
    public static Mesh Circular(Mesh mesh, int count, Axis axis, float sweepDegrees = 360f, Vector3 center = default, string name = "Repeat")
        => throw new NotImplementedException();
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
        float baseThickness = 0.0005f, SurfaceOptions? surface = null, string name = "Serrations") => throw new NotImplementedException();

    /// <summary>A rail along Z (centred), base at y = 0, with cross slots at the pitch.</summary>
    public static Mesh Rail(float length, RailOptions? options = null, SurfaceOptions? surface = null, string name = "Rail")
        => throw new NotImplementedException();

    /// <summary>
    /// A knurled band (a closed solid) of <paramref name="radius"/> and <paramref name="length"/> along
    /// <paramref name="axis"/>, centred: <paramref name="count"/> ridges around, cut <paramref name="depth"/> deep.
    /// </summary>
    public static Mesh Knurl(float radius, float length, int count, float depth, KnurlStyle style = KnurlStyle.Diamond,
        Axis axis = Axis.Y, SurfaceOptions? surface = null, string name = "Knurl") => throw new NotImplementedException();
}
