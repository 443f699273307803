using Brasswork.Desktop.Rendering;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;

namespace Brasswork.Desktop.Tests.Rendering;

/// <summary>The model viewer holds a weapon's clip at a frame, so a run of pictures steps through it (built headless).</summary>
public sealed class ModelShowcaseAnimationTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    // 0.05 s into the shot the slide is back; 0.5 s into the reload the magazine hangs below the grip.
    [InlineData("shot", 3, "slide", 0.015f, 0f)]
    [InlineData("reload", 30, "magazine", 0f, 0.05f)]
    public void The_clip_stays_at_its_frame(string clip, int frame, string part, float back, float down)
    {
        var scene = new ModelShowcaseScene(ServicePistol.Name, new ModelView { Yaw = 0, Animation = clip, AnimationFrame = frame });
        scene.Build(_host.Engine.Scenes.ActiveScene);
        var moving = scene.Model!.Part(part)!;
        var rest = moving.LocalPosition;
        _host.Step(30);
        var moved = rest - moving.LocalPosition;
        Assert.True(moved.Z >= back && moved.Y >= down && moved.Length() > 0.01f, $"{part} moved {moved} at frame {frame} of the {clip}");
        var held = moving.LocalPosition;
        _host.Step(30);
        Assert.Equal(held, moving.LocalPosition);
    }

    [Fact]
    public void A_model_that_is_not_a_weapon_is_shown_at_rest_with_a_warning()
    {
        var scene = new ModelShowcaseScene(ServicePistol.ExtendedMagazineName, new ModelView { Yaw = 0, Animation = "shot" });
        scene.Build(_host.Engine.Scenes.ActiveScene);
        _host.Step(3);
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "is not a weapon"), string.Join("\n", _host.Logs.Lines));
    }
}
