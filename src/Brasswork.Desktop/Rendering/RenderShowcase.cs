using System.Numerics;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Text;
using Brasswork.Engine;
using RlColor = Raylib_cs.Color;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// The 3D showcases, a hidden switch for looking at the renderer and for its end-to-end checks:
/// BRASSWORK_SHOWCASE=1 (or "workbench") draws the lit workbench (<see cref="WorkbenchScene"/>),
/// "workbench-close" the same bench from a few centimetres, "range" the dusk range that pins down
/// the renderer's conventions (<see cref="DuskRangeScene"/>), "weapons" or "weapon:&lt;n&gt;" the weapon gallery
/// (<see cref="WeaponGalleryScene"/>), "range:&lt;n&gt;" range n's set seen from the shooter's eye
/// (<see cref="RangeSetShowcase"/>).
/// </summary>
public static class RenderShowcase
{
    public const string EnvironmentVariable = "BRASSWORK_SHOWCASE";
    public const string Caption = "Render showcase · F3 frame rate · F11 full screen · F12 screenshot";

    private static string? Mode => Environment.GetEnvironmentVariable(EnvironmentVariable);

    public static bool Requested => Mode is "1" or "workbench" or "workbench-close" or "range" || RangeSetShowcase.Requested(Mode) || WeaponGallery.Requested;

    /// <summary>Builds the scene into the engine's active scene and returns the renderer that draws it.</summary>
    public static IFrameRenderer Create(Engine.Engine engine, FontLibrary fonts)
    {
        // "weapons" and "weapon:<n>": the weapon gallery, with its own captions.
        if (WeaponGallery.Requested) return WeaponGallery.Create(engine, fonts);
        SceneBuilder scene = Mode switch
        {
            _ when RangeSetShowcase.Requested(Mode) => new RangeSetShowcase(RangeSetShowcase.Number(Mode)),
            "range" => new DuskRangeScene(),
            "workbench-close" => new WorkbenchScene(closeUp: true),
            _ => new WorkbenchScene(),
        };
        scene.Build(engine.Scenes.ActiveScene);
        int renderers = 0, triangles = 0;
        foreach (var r in SceneObject.FindObjectsOfType<Engine.Rendering.MeshRenderer>())
        {
            renderers++;
            triangles += r.Mesh?.TriangleCount ?? 0;
        }
        Log.Info($"Render showcase scene built: {scene.Name} ({renderers} renderers, {triangles} triangles before the bake)");
        return new CompositeRenderer(new SceneRenderer(), new CaptionOverlay(fonts));
    }

    private sealed class CaptionOverlay(FontLibrary fonts) : IFrameRenderer
    {
        public void Load(GameWindow window) { }

        public void Render(in FrameInfo frame)
        {
            float size = MathF.Max(14, MathF.Round(24 * frame.Height / 1080f));
            fonts.Draw(Caption, new Vector2(13, frame.Height - size - 11), size, new RlColor(0, 0, 0, 150));
            fonts.Draw(Caption, new Vector2(12, frame.Height - size - 12), size, new RlColor(235, 225, 200, 235));
        }

        public void Dispose() { }
    }
}
