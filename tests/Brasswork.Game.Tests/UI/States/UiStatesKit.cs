/*
 * Sets up what the UI state tests share: a headless engine, a canvas measuring 1920 by 1080, and a
 * list that collects button sound names. Constructing the kit must come first, because scene
 * objects made afterwards live in its host. Tests build elements through the kit, drive time with
 * Step or Advance, click through the injector and dispose the kit at the end. The Close helpers
 * compare vectors and colours within a tolerance, since tweened values rarely land exactly.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.States;

/// <summary>
/// A headless host with a 1920×1080 screen-sized canvas, element builders, and the button sounds
/// captured instead of played.
/// </summary>
internal sealed class UiStatesKit : IDisposable
{
    public readonly TestHost Host;
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;
    public readonly List<string> Sounds = [];

    public UiStatesKit()
    {
        Host = new TestHost();
        Ui = Host.Engine.Get<UiSystem>();
        Ui.ScreenSize = new Vector2(1920, 1080);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The player is static, so sounds go to the list of the kit constructed last.
        ButtonSounds.Player = Sounds.Add;
    }

    public UiInjector Inject => Ui.Injector;

    public RectTransform Rect(string name, Vector2? pos = null, RectTransform? parent = null, bool active = true)
    {
        var o = new SceneObject(name, (parent ?? Canvas.RectTransform).Transform);
        // Deactivating before any component is added means later components on this object start
        // out never enabled.
        if (!active) o.SetActive(false);
        return o.AddComponent<RectTransform>(r =>
        {
            r.SizeDelta = new Vector2(100, 100);
            r.AnchoredPosition = pos ?? Vector2.Zero;
        });
    }

    public Image Image(string name, Vector2? pos = null, RectTransform? parent = null, bool active = true)
    {
        var rt = Rect(name, pos, parent, active);
        return rt.SceneObject.AddComponent<Image>();
    }

    public static Sprite Sprite(string name) => new(name, null, new Rect(0, 0, 16, 16), new Vector2(0.5f));

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps whole frames covering the given seconds of game time.</summary>
    public void Advance(double seconds) => Host.Advance(seconds);

    public void Dispose()
    {
        Host.Dispose();
    }
}

internal static class Close
{
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance bounds the combined distance over four channels, alpha included, not each
    /// channel separately.
    /// </summary>
    public static void Equal(Color expected, Color actual, float tolerance = 1e-3f) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) <= tolerance, $"expected {expected}, got {actual}");
}
