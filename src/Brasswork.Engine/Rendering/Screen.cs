namespace Brasswork.Engine.Rendering;

/// <summary>Size of the window's drawing area in pixels, set by the host (1280×720 until it says otherwise).</summary>
public sealed class ScreenState
{
    public const int MaxSize = 16384;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Bumped on every size change, so cached projections can notice.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the size; a size outside 1..<see cref="MaxSize"/> is logged and clamped.</summary>
    public void SetSize(int width, int height)
    {
        int w = Math.Clamp(width, 1, MaxSize), h = Math.Clamp(height, 1, MaxSize);
        if (w != width || h != height) Log.Warning($"Screen size {width}x{height} is out of range; using {w}x{h}");
        if (w == Width && h == Height) return;
        Width = w;
        Height = h;
        Version++;
    }
}

/// <summary>Static access to the running engine's screen size.</summary>
public static class Screen
{
    private static ScreenState S => Engine.Current.Get<ScreenState>();
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static void SetSize(int width, int height) => S.SetSize(width, height);
}
