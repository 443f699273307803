/*
 * Tests the tween shortcuts on UI components and the camera against a real engine that throws on
 * errors. One test builds a small canvas, runs fades past their end, then kills a colour tween by
 * its target. The engine is created per test instance and disposed after it.
 */
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;

namespace Brasswork.Engine.Tests.Tweening;

public sealed class WidgetTweenTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
    public void Dispose() => _engine.Dispose();

    private void Seconds(double s)
    {
        for (int i = 0; i < (int)Math.Round(s * 60); i++) _engine.Step(1 / 60.0);
    }

    [Fact]
    public void Fades_colours_and_field_of_view_reach_their_ends_and_die_with_their_component()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var group = canvas.AddComponent<CanvasGroup>();
        var image = RectTransform.Create("img", canvas.GetComponent<RectTransform>()!).SceneObject.AddComponent<Image>();
        var camera = new SceneObject("cam").AddComponent<Camera>(c => c.FieldOfView = 60);

        group.FadeTo(0f, 0.5f);
        image.FadeTo(0.25f, 0.5f);
        camera.FieldOfViewTo(30f, 0.5f);
        // That is 36 frames, or 0.6 s, which leaves a margin past the 0.5 s tweens.
        Seconds(0.6);
        Assert.Equal(0f, group.Alpha, 4);
        Assert.Equal(0.25f, image.Color.A, 4);
        Assert.Equal(30f, camera.FieldOfView, 3);

        image.ColorTo(Color.Red, 1f);
        // A count of 1 means the finished fade on the same image is gone. No frame runs before the
        // colour check.
        Assert.Equal(1, Tweens.KillAll(image));
        Assert.NotEqual(Color.Red, image.Color);
    }
}
