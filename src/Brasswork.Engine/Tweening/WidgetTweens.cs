using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;

namespace Brasswork.Engine;

/// <summary>
/// Tweens of widget and camera values: colour, opacity and field of view. Each takes its
/// component as target, so <see cref="Tweens.KillAll(object, bool)"/> finds it and it ends with it.
/// </summary>
public static class WidgetTweens
{
    public static TweenHandle ColorTo(this Graphic graphic, Color to, float duration) =>
        Tweens.ColorTo(() => graphic.Color, c => graphic.Color = c, to, duration).SetTarget(graphic);

    /// <summary>The graphic's own alpha (its colour's), not its groups'.</summary>
    public static TweenHandle FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha, duration).SetTarget(graphic);

    public static TweenHandle FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);

    public static TweenHandle FieldOfViewTo(this Camera camera, float degrees, float duration) =>
        Tweens.To(() => camera.FieldOfView, f => camera.FieldOfView = f, degrees, duration).SetTarget(camera);
}
