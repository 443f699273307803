namespace Brasswork.Engine.Rendering;

/// <summary>
/// The tiling detail maps of the surface patterns (see <see cref="SurfacePattern"/>), made once per
/// engine on first use: <c>engine.Get&lt;PatternTextures&gt;().Get(pattern)</c>.
/// </summary>
public sealed class PatternTextures
{
    /// <summary>The detail map of a pattern, or null for <see cref="SurfacePattern.None"/>.</summary>
    public Texture2D? Get(SurfacePattern pattern) => null;
}
