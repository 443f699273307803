using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Progress;

namespace Brasswork.Game.App;

/// <summary>
/// "0_Loading": the progress owner, the host bridge, the host's answer node (with the delete prompt)
/// and the boot unit with its loading overlay and health notice. All of them are kept alive across
/// scene loads; the overlay and the notice are the boot unit's children, so they are kept with it.
/// </summary>
public sealed class LoadingSceneBuilder : SceneBuilder
{
    public const string Title = "BRASSWORK";
    public const string HealthText =
        "Play in moderation. Take a break after every hour of play, rest your eyes and look after your health.";
    public const int LoadingViewSortOrder = 900;
    public const int HealthSortOrder = 950;

    public override string Name => GameScenes.LoadingSceneName;

    public override void Build(Scene scene)
    {
        // Keeps itself alive and unique; its catalogue comes from content/catalogue.
        new SceneObject("Setting").AddComponent<Setting>();

        var bridge = new SceneObject("Constant");
        bridge.AddComponent<UniqueKeptObject>();
        bridge.AddComponent<Constant>(c => c.isTest = false);

        var node = new SceneObject("RewardNode");
        node.AddComponent<UniqueKeptObject>();
        var promptPanel = DeletePrompt.BuildPanel(node);
        var prompt = node.AddComponent<DeletePrompt>(p => p.panel = promptPanel);
        node.AddComponent<RewardNode>(r => r.deletePrompt = prompt);

        var unit = new SceneObject("MainLoadingUnit");
        unit.AddComponent<UniqueKeptObject>();

        var view = ScreenKit.Overlay(unit, "LoadingView", LoadingViewSortOrder);
        ScreenKit.Backdrop(view, new Color(0.06f, 0.06f, 0.07f));
        ScreenKit.Text(view, "Title", Title, 120, new Vector2(1400f, 200f), new Vector2(0f, 120f), ScreenKit.Brass, bold: true);
        var bar = ScreenKit.Bar(view, "ProgressBar", new Vector2(900f, 28f), new Vector2(0f, -140f));
        view.SceneObject.SetActive(false);

        var notice = ScreenKit.Overlay(unit, "Health", HealthSortOrder);
        var box = ScreenKit.Panel(notice, "Panel", new Color(0.12f, 0.12f, 0.14f, 0.95f), new Vector2(1200f, 280f)).RectTransform;
        ScreenKit.Text(box, "Text", HealthText, 36, new Vector2(1120f, 240f));
        notice.SceneObject.SetActive(false);

        unit.AddComponent<MainLoadingUnit>(u =>
        {
            u.sceneIndexLoading = GameScenes.Loading;
            u.sceneIndexMain = GameScenes.Main;
            u.sceneIndexGame = GameScenes.Game;
            u.sceneIndicesAdditive = GameScenes.LocationScenes();
            u.loadingView = view.SceneObject;
            u.loadProgressImage = bar;
            u.health = notice.SceneObject;
        });
    }
}
