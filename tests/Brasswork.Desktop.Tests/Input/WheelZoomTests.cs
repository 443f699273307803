/*
 * Turns mouse wheel movement into pointer events with `PointerSynth`, queues them on the engine's
 * input and checks how far the touch pad then holds its camera. The test builds a pointer camera,
 * a view camera with its pivot and a pad stretched over the whole canvas. It then runs one frame
 * with the wheel at rest and one with it turned, queueing each batch of events before the step
 * that has to process it.
 */
using System.Numerics;
using Brasswork.Desktop.Input;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.Controls;

namespace Brasswork.Desktop.Tests.Input;

/// <summary>The wheel over the view pad zooms through the pad's pinch, as the window feeds it.</summary>
public sealed class WheelZoomTests
{
    [Theory]
    [InlineData(1f, true)]   // away from the user: fingers apart, closer
    [InlineData(-1f, false)]
    [InlineData(3f, true)]
    public void A_wheel_notch_over_the_pad_zooms_it(float wheel, bool closer)
    {
        using var host = new TestHost();
        var ui = host.Engine.Get<UiSystem>();
        var screen = new Vector2(1920, 1080);
        ui.ScreenSize = screen;
        host.Engine.Get<ScreenState>().SetSize(1920, 1080);
        var pointer = new SceneObject("PointerCam").AddComponent<Camera>(c => c.Orthographic = true);
        var view = new SceneObject("ViewCam").AddComponent<Camera>();
        var pivot = new SceneObject("Pivot").Transform;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var surface = RectTransform.Create("pad", canvas.RectTransform, r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; }).SceneObject;
        surface.AddComponent<Image>();
        var pad = surface.AddComponent<TouchPad>(p => { p.cam = pointer; p.trans = view.Transform; p.pointViewTrans = pivot; p.startPos = new(0, 0, -18); });
        host.Step();

        var synth = new PointerSynth();
        var input = host.Engine.Get<InputState>();
        foreach (var e in synth.Update(screen / 2, false, false, true, 0, screen)) input.QueuePointer(e);
        host.Step();
        foreach (var e in synth.Update(screen / 2, false, false, true, wheel, screen)) input.QueuePointer(e);
        host.Step();

        // The pad's start offset is 18 units along z, so a notch has to change the distance by
        // more than 0.3 to pass: under 17.7 for closer, over 18.3 for farther.
        float d = pad.GetDistance();
        Assert.True(closer ? d < 17.7f : d > 18.3f, $"distance {d} after {wheel} notches");
        Assert.Equal(0f, pad.rotYAxis);
        Assert.Equal(0, input.TouchCount); // the synthetic fingers are gone
    }
}
