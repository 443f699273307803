using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>
/// How the left-handed render model maps onto a right-handed GL renderer.
/// <list type="bullet">
/// <item>Our world: +X right, +Y up, +Z forward (left-handed); matrices are System.Numerics row-vector
///   (p' = p * M; world = local * parent).</item>
/// <item>GL world = our world with Z negated: p_gl = p * <see cref="ZFlip"/>. Model matrices become
///   localToWorld * ZFlip (<see cref="ToRightHandedModel"/>); the camera's are on
///   <see cref="Camera.RightHandedViewMatrix"/> and <see cref="Camera.RightHandedProjectionMatrix"/>.
///   The mirror leaves the image as it was, so front faces stay counter-clockwise on screen: keep GL's
///   default front face (CCW) and back-face culling.</item>
/// <item>Normals: multiply by the inverse transpose of the GL model matrix (the reflection is its own inverse).</item>
/// </list>
/// </summary>
public static class RenderConventions
{
    public static readonly Matrix4x4 ZFlip = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRightHanded(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Model matrix for a GL renderer: local vertices as stored, placed in the Z-negated world.</summary>
    public static Matrix4x4 ToRightHandedModel(in Matrix4x4 localToWorld) => localToWorld * ZFlip;
}
