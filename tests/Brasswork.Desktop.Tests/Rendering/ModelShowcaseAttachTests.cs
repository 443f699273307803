/*
 * Builds the model viewer's scene without a window and checks that attachments named in a text
 * list end up on the matching points of the pistol. `ModelShowcase.ParseAttach` turns the text
 * into model and point pairs, and the scene's `Build` fits them, logging a warning for a pair it
 * cannot place. The log assertions read the test host's captured log.
 */
using System.Numerics;
using Brasswork.Desktop.Rendering;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;

namespace Brasswork.Desktop.Tests.Rendering;

/// <summary>The model viewer fits catalogue attachments to the shown model's points (built headless).</summary>
public sealed class ModelShowcaseAttachTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Fitted_parts_sit_on_their_points_and_the_camera_frames_them_too()
    {
        var bare = new ModelShowcaseScene(ServicePistol.Name, new ModelView { Yaw = 0 });
        bare.Build(_host.Engine.Scenes.ActiveScene);
        // Taken from a pistol without attachments, as the baseline for the growth in length
        // checked below.
        var bareBounds = bare.ModelBounds;
        // The list mixes two good pairs, with uneven spaces around the commas, with an unknown
        // model and an unknown point, so one bad entry must not stop the others.
        var scene = new ModelShowcaseScene(ServicePistol.Name, new ModelView
        {
            Yaw = 0,
            Attach = ModelShowcase.ParseAttach($"{Silencers.Slim}@muzzle, {Sights.RedDot}@optic_rail ,no_such_model@muzzle,{Lasers.PistolLaser}@nowhere"),
        });
        scene.Build(_host.Engine.Scenes.ActiveScene);
        var pistol = scene.Model!;

        var can = pistol.Point(AttachmentPoints.Muzzle)!.SceneObject.GetComponentInChildren<ModelInstance>()!;
        Assert.Equal(Silencers.Slim, can.Definition!.Name);
        // The attachment's own mount point, not its origin, has to coincide with the muzzle.
        Assert.True(Vector3.Distance(pistol.Point(AttachmentPoints.Muzzle)!.Position, can.Point(AttachmentPoints.Mount)!.Position) < 1e-4f);
        Assert.NotNull(pistol.Point(AttachmentPoints.OpticRail)!.SceneObject.GetComponentInChildren<ModelInstance>());
        // The can reaches 15 cm past the muzzle: the framed bounds grow by it.
        Assert.Equal(bareBounds.Size.Z + 0.15f, scene.ModelBounds.Size.Z, 2);
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "no model named 'no_such_model'"), string.Join("\n", _host.Logs.Lines));
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "no point named 'nowhere'"), string.Join("\n", _host.Logs.Lines));
        // What could not be fitted is not left lying in the studio (drawn parts only).
        Assert.DoesNotContain(_host.Engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<ModelInstance>()),
            m => m.Definition?.Name == Lasers.PistolLaser);
    }

    /// <summary>
    /// Empty entries are dropped silently, such as the one after a trailing comma. An entry with no
    /// `@`, no model or no point gives a warning and no pair, so the last case yields three
    /// warnings.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("red_dot@optic_rail", 1, 0)]
    [InlineData(" silencer_0 @ muzzle ,foregrip@under_rail,", 2, 0)]
    [InlineData("red_dot,@muzzle,scope@", 0, 3)]
    public void The_attach_list_is_read_as_model_at_point_pairs(string text, int pairs, int warnings)
    {
        var list = ModelShowcase.ParseAttach(text);
        Assert.Equal(pairs, list.Count);
        Assert.All(list, p => Assert.True(p.Model.Length > 0 && p.Point.Length > 0 && p.Model.Trim() == p.Model && p.Point.Trim() == p.Point));
        Assert.Equal(warnings, _host.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("is not model@point", StringComparison.Ordinal)));
    }
}
