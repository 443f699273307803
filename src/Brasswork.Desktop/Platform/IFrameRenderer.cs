namespace Brasswork.Desktop.Platform;

/// <summary>What a renderer learns about the frame it draws.</summary>
public readonly record struct FrameInfo(
    int Width,
    int Height,
    float DeltaTime,
    double Time,
    long FrameIndex,
    bool Resized);

/// <summary>
/// Draws the game into the window. The window calls <see cref="Load"/> once the GL context
/// exists, then <see cref="Render"/> every frame between BeginDrawing and EndDrawing, after the
/// engine has stepped; it disposes the renderer before it closes the context.
/// </summary>
public interface IFrameRenderer : IDisposable
{
    void Load(GameWindow window);
    void Render(in FrameInfo frame);
}
