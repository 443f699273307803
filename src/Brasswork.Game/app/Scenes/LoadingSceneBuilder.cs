using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>
/// "0_Loading": the boot unit with its loading overlay and health notice, the host bridge and the
/// host's answer node. All of them are kept alive across scene loads.
/// </summary>
public sealed class LoadingSceneBuilder : SceneBuilder
{
    public const string Title = "BRASSWORK";
    public const string HealthText =
        "Play in moderation. Take a break after every hour of play, rest your eyes and look after your health.";

    public override string Name => GameScenes.LoadingSceneName;

    public override void Build(Scene scene)
    {
        var bridge = new SceneObject("Constant");
        bridge.AddComponent<UniqueKeptObject>();
        bridge.AddComponent<Constant>(c => c.isTest = false);

        var node = new SceneObject("RewardNode");
        node.AddComponent<UniqueKeptObject>();
        var prompt = DeletePrompt.BuildPanel(node);
        node.AddComponent<DeletePrompt>(p => p.panel = prompt);
        node.AddComponent<RewardNode>(r => r.deletePrompt = node.GetComponent<DeletePrompt>());

        var unit = new SceneObject("MainLoadingUnit");
        unit.AddComponent<UniqueKeptObject>();

        var view = ScreenKit.Overlay(unit, "LoadingView", sortOrder: 900);
        ScreenKit.Backdrop(view, new Color(0.06f, 0.06f, 0.07f, 1f));
        ScreenKit.Text(view, "Title", Title);
        var bar = ScreenKit.Bar(view, "ProgressBar");
        view.SetActive(false);

        var notice = ScreenKit.Overlay(unit, "Health", sortOrder: 950);
        var box = ScreenKit.Panel(notice, "Panel", new Color(0.12f, 0.12f, 0.14f, 0.95f));
        ScreenKit.Text(box, "Text", HealthText);
        notice.SetActive(false);

        unit.AddComponent<MainLoadingUnit>(u =>
        {
            u.sceneIndexLoading = GameScenes.Loading;
            u.sceneIndexMain = GameScenes.Main;
            u.sceneIndexGame = GameScenes.Game;
            u.sceneIndicesAdditive = GameScenes.LocationScenes();
            u.loadingView = view;
            u.loadProgressImage = bar;
            u.health = notice;
        });
    }
}
