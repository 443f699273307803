/*
 * Checks that content registered at boot is what later loads and panels hand back. One test
 * registers the content a second time on an engine that already has it; the other builds a sprite
 * panel with and without registration.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Sprites;

namespace Brasswork.Game.Tests.App;

/// <summary>The screens and sounds reach the art by name: what boot registered is what they show and play.</summary>
public sealed class ArtRegistrationTests
{
    [Fact]
    public void Registering_again_keeps_the_clips_and_sprites_already_made()
    {
        using var engine = GameBoot.CreateEngine(ExceptionPolicy.Throw);
        var click = engine.Resources.Load<AudioClip>("sound/click");
        var panel = engine.Resources.Load<Sprite>("ui/panel");
        Assert.NotNull(click);
        Assert.NotNull(panel);

        GameBoot.RegisterContent(engine);

        // Same compares references, so a second registration that rebuilt an equal clip or sprite
        // would fail here too.
        Assert.Same(click, engine.Resources.Load<AudioClip>("sound/click"));
        Assert.Same(panel, engine.Resources.Load<Sprite>("ui/panel"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sprite_panel_shows_the_registered_sprite_or_warns_and_stays_plain(bool registered)
    {
        using var host = registered ? new TestHost(configure: GameBoot.RegisterContent) : new TestHost();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        var image = ScreenKit.SpritePanel(canvas.RectTransform, "Plate", "panel_modal", new Vector2(400f, 200f));

        if (registered) Assert.Same(GameSprites.GetSprite("panel_modal"), image.Sprite);
        else
        {
            // A missing sprite does not throw: the panel is still returned, without a sprite, and
            // the resource path is logged.
            Assert.Null(image.Sprite);
            Assert.Contains(host.Logs.Lines, l => l.Contains("Resource not found: ui/panel_modal"));
        }
    }
}
