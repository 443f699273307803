using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

/// <summary>Boxes with finished edges, centred on the origin.</summary>
public static class Boxes
{
    /// <summary>Every edge cut at 45° by <paramref name="bevel"/> metres, each corner a small triangle.</summary>
    public static Mesh Bevelled(Vector3 size, float bevel, SurfaceOptions? surface = null, string name = "BevelledBox")
        => throw new NotImplementedException();

    /// <summary>Every edge a quarter round of <paramref name="radius"/> with <paramref name="segments"/> steps, corners sphere patches.</summary>
    public static Mesh Rounded(Vector3 size, float radius, int segments = 4, SurfaceOptions? surface = null, string name = "RoundedBox")
        => throw new NotImplementedException();
}
