using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;

namespace Brasswork.Game.Controls;

/// <summary>The pads' pointer plane: screen points at depth 0 of the pad's pointer camera.</summary>
internal static class PadPointer
{
    /// <summary>
    /// <paramref name="screen"/> at depth 0 of <paramref name="cam"/>. A perspective (or missing) camera maps every
    /// pixel to its own position at depth 0, so no step would show: the point is then measured as on an
    /// orthographic view 10 units high, with one warning per pad.
    /// </summary>
    public static Vector3 ToWorld(Camera? cam, Vector2 screen, ref bool warned, string pad)
    {
        if (cam != null && cam.Orthographic && !cam.SceneObject.IsDestroyed)
            return cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        if (!warned)
            Log.Warning($"{pad}: the pointer camera is {(cam == null ? "missing" : "perspective")}; " +
                        "pointer steps are measured as on an orthographic view 10 units high");
        warned = true;
        var size = GameServices.Of<UiSystem>().ScreenSize;
        float h = size.Y > 0 ? size.Y : 1080f;
        return new Vector3((screen.X - size.X * 0.5f) * 10f / h, (h * 0.5f - screen.Y) * 10f / h, 0f);
    }
}
