namespace Brasswork.Desktop.Rendering;

/// <summary>The stretches of a frame a profiler can tell apart.</summary>
public enum RenderPhase
{
    /// <summary>Casters into the shadow map (High).</summary>
    ShadowMap,
    /// <summary>A camera's target bound and cleared.</summary>
    Clear,
    /// <summary>Opaque meshes and particle meshes.</summary>
    Opaque,
    /// <summary>The sky dome over what the opaque things left.</summary>
    Sky,
    /// <summary>Decals, transparent meshes and particles.</summary>
    Transparent,
    /// <summary>The off-screen picture put on the window (FXAA, bloom).</summary>
    Post,
    /// <summary>Overlays drawn over the scene (the UI).</summary>
    Overlays,
}

/// <summary>
/// Told when each stretch of a frame has been issued, so a profiler can wait for the GPU there
/// (glFinish) and read its clock. Left null in the game: the renderer then only skips a null test.
/// </summary>
public interface IRenderProfiler
{
    void PhaseEnded(RenderPhase phase);
}
