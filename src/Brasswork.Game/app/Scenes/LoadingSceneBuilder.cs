using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Economy;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;

namespace Brasswork.Game.App;

/// <summary>
/// "0_Loading": the progress owner, the host bridge, the host's answer node (with the delete prompt),
/// the reward controller with its portrait and landscape reward canvases, and the boot unit with
/// its loading overlay and health notice. All of them are kept alive across scene loads; the
/// overlay and the notice are the boot unit's children, so they are kept with it.
/// </summary>
public sealed class LoadingSceneBuilder : SceneBuilder
{
    // The English texts; the shown ones come from "My/lang" in the interface language.
    public const string Title = "BRASSWORK";
    public const string Tagline = "Gun handling and shooting ranges";
    public const string Progress = "Loading...";
    /// <summary>The notice shows only on the Chinese channels, so it is Chinese there; English where the interface is.</summary>
    public const string HealthTitle = "Healthy gaming advice";
    public const string HealthText =
        "Say no to harmful and pirated games. Protect yourself and beware of scams.\n" +
        "Gaming in moderation is good for the mind; addiction harms the body. Plan your time and live well.";
    public const string HealthHint =
        "Play in moderation. Take a break after every hour of play, rest your eyes and look after your health.";
    /// <summary>Reward panels cover the menus and the game, but not the loading overlay.</summary>
    public const int RewardSortOrder = 800;
    public const int LoadingViewSortOrder = 900;
    public const int HealthSortOrder = 950;

    public override string Name => GameScenes.LoadingSceneName;

    /// <summary>A reward canvas filled with the backdrop and the panels; its height stays 1080 units, as the menu's.</summary>
    private static void RewardCanvasFor(SceneObject controller, string name, bool portrait)
    {
        var root = ScreenKit.Overlay(controller, name, RewardSortOrder);
        root.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        var canvas = root.SceneObject.AddComponent<RewardCanvas>();
        RewardPanels.Fill(canvas, portrait);
    }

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

        // The reward panels' two canvases; the controller shows the one it uses at start.
        var rewards = new SceneObject("RewardController");
        RewardCanvasFor(rewards, RewardController.PortraitCanvasName, portrait: true);
        RewardCanvasFor(rewards, RewardController.LandscapeCanvasName, portrait: false);
        rewards.AddComponent<RewardController>();

        var unit = new SceneObject("MainLoadingUnit");
        unit.AddComponent<UniqueKeptObject>();

        var view = ScreenKit.Overlay(unit, "LoadingView", LoadingViewSortOrder);
        ScreenKit.Backdrop(view, new Color(0.07f, 0.08f, 0.09f));
        ScreenKit.SpritePanel(view, "Plate", "panel", new Vector2(1240f, 560f), new Vector2(0f, 10f));
        ScreenKit.LocalizedText(view, "Title", FrameTexts.LoadingTitle, Title, 128, new Vector2(1400f, 200f), new Vector2(0f, 110f), ScreenKit.Brass, bold: true);
        ScreenKit.LocalizedText(view, "Tagline", FrameTexts.LoadingTagline, Tagline, 40, new Vector2(1100f, 70f), new Vector2(0f, 0f), new Color(0.72f, 0.70f, 0.66f));
        var bar = ScreenKit.Bar(view, "ProgressBar", new Vector2(880f, 22f), new Vector2(0f, -140f));
        ScreenKit.LocalizedText(view, "Progress", FrameTexts.LoadingProgress, Progress, 30, new Vector2(880f, 50f), new Vector2(0f, -195f), new Color(0.72f, 0.70f, 0.66f));
        view.SceneObject.SetActive(false);

        var notice = ScreenKit.Overlay(unit, "Health", HealthSortOrder);
        ScreenKit.Backdrop(notice, new Color(0.07f, 0.08f, 0.09f));
        var box = ScreenKit.SpritePanel(notice, "Panel", "panel_modal", new Vector2(1300f, 520f)).RectTransform;
        ScreenKit.LocalizedText(box, "Title", FrameTexts.HealthTitle, HealthTitle, 56, new Vector2(1200f, 90f), new Vector2(0f, 170f), ScreenKit.Brass, bold: true);
        ScreenKit.LocalizedText(box, "Text", FrameTexts.HealthText, HealthText, 36, new Vector2(1180f, 200f), new Vector2(0f, 30f));
        ScreenKit.LocalizedText(box, "Hint", FrameTexts.HealthHint, HealthHint, 28, new Vector2(1100f, 90f), new Vector2(0f, -150f), new Color(0.72f, 0.70f, 0.66f));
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
