using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Economy;

namespace Brasswork.Desktop.UI;

/// <summary>
/// BRASSWORK_REWARD=&lt;panel name&gt; opens that reward panel of the real game once the menu is up,
/// on the canvas the reward controller uses; "&lt;name&gt;:landscape" opens it on the landscape canvas
/// instead. "offers" shows the game scene's offers strip over the menu, at the bottom of a stand-in
/// weapons panel; "all" opens every panel in turn, the next one as soon as the last one closes,
/// then the offers. Their buttons do what they do in the game.
/// </summary>
internal sealed class RewardShowcase : IEngineSystem
{
    public const string EnvironmentVariable = "BRASSWORK_REWARD";
    public const string ReadyLog = "Reward showcase open";
    public const string OffersValue = "offers";
    public const string AllValue = "all";
    private const string LandscapeSuffix = ":landscape";

    private readonly Engine.Engine _engine;
    private readonly Queue<string> _panels;
    private readonly bool _landscape;
    private RewardCanvas? _canvas;
    private string? _open;

    private RewardShowcase(Engine.Engine engine, IEnumerable<string> panels, bool landscape)
    {
        _engine = engine;
        _panels = new Queue<string>(panels);
        _landscape = landscape;
    }

    /// <summary>Adds the showcase to <paramref name="engine"/> when the variable asks for it; an unknown panel is logged.</summary>
    public static void AttachIfRequested(Engine.Engine engine)
    {
        var value = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(value)) return;
        bool landscape = value.EndsWith(LandscapeSuffix, StringComparison.Ordinal);
        var panel = landscape ? value[..^LandscapeSuffix.Length] : value;
        if (panel == AllValue)
        {
            engine.AddSystem(new RewardShowcase(engine, [.. RewardPanels.Names, OffersValue], landscape));
            return;
        }
        if (panel != OffersValue && !RewardPanels.Names.Contains(panel))
        {
            Log.Warning($"{EnvironmentVariable} must name a reward panel ({string.Join(", ", RewardPanels.Names)}), '{OffersValue}' or '{AllValue}', not '{value}'; nothing is shown");
            return;
        }
        engine.AddSystem(new RewardShowcase(engine, [panel], landscape));
    }

    public void EndOfFrame()
    {
        if (_panels.Count == 0) return;
        if (_engine.Scenes.ActiveScene.Name != GameScenes.MainSceneName || MainLoadingUnit.Instance is not { IsSwitching: false }) return;
        var controller = RewardController.Instance;
        if (controller?.currentCanvas == null) return;
        _canvas ??= ChooseCanvas(controller);
        // The next one once the last one has closed.
        if (_open != null && _canvas.FindPanel(_open) is { } last && last.SceneObject.ActiveSelf) return;
        var panel = _panels.Dequeue();
        _open = panel;
        if (panel == OffersValue)
        {
            ShowOffers();
            _open = null;
        }
        else
        {
            _canvas.ShowThisRewardPanel(panel);
            Constant.openNativeIcon();
        }
        Log.Info($"{ReadyLog}: {panel}{(_landscape ? " (landscape)" : "")}");
    }

    private RewardCanvas ChooseCanvas(RewardController controller)
    {
        if (!_landscape) return controller.currentCanvas!;
        var landscape = controller.Transform.Find(RewardController.LandscapeCanvasName);
        var portrait = controller.Transform.Find(RewardController.PortraitCanvasName);
        if (landscape?.SceneObject.GetComponent<RewardCanvas>() is not { } l) return controller.currentCanvas!;
        portrait?.SceneObject.SetActive(false);
        landscape.SceneObject.SetActive(true);
        controller.currentCanvas = l;
        return l;
    }

    private static void ShowOffers()
    {
        var root = ScreenKit.Overlay(null, "OffersShowcase", 700);
        root.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        ScreenKit.Backdrop(root, new Color(0f, 0f, 0f, 0.55f));
        var panel = ScreenKit.SpritePanel(root, "weapons", "panel", new Vector2(1100f, 560f), new Vector2(0f, -200f));
        GameRewards.Build(panel.SceneObject.Transform);
    }
}
