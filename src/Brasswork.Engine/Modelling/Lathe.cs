using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

/// <summary>
/// Surfaces of revolution from a profile of (radius, axial position) points in metres: barrels, muzzle
/// devices, silencers, scope tubes, cans, bullets and cases.
/// </summary>
public static class Lathe
{
    /// <summary>
    /// Turns <paramref name="profile"/> around <paramref name="axis"/>. An end point of radius 0 closes that end
    /// at the axis; a <paramref name="closedProfile"/> joins its last point to its first (a wall with a bore).
    /// A profile that encloses material (closed, or with both ends on the axis) may run either way; an open
    /// one faces the side to the right of its travel direction. A partial sweep gets flat side walls when the
    /// profile encloses material.
    /// </summary>
    public static Mesh Revolve(IReadOnlyList<Vector2> profile, int segments = 32, Axis axis = Axis.Y,
        float sweepDegrees = 360f, float startDegrees = 0f, bool closedProfile = false,
        SurfaceOptions? surface = null, string name = "Lathe") => throw new NotImplementedException();
}
