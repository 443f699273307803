namespace Brasswork.Engine.Rendering;

/// <summary>How much the renderer spends per pixel.</summary>
public enum GraphicsQuality
{
    /// <summary>Real-time shadow maps with soft filtering, anti-aliasing and bloom.</summary>
    High,
    /// <summary>Baked light and soft contact shadows only: fluid on a slow machine, still shadowed.</summary>
    Low,
}

/// <summary>
/// The graphics quality the renderer draws with; one per engine (<c>engine.Get&lt;GraphicsSettings&gt;()</c>).
/// </summary>
public sealed class GraphicsSettings
{
    public GraphicsQuality Quality { get; set; } = GraphicsQuality.High;
}
