using Brasswork.Engine;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.App;

/// <summary>
/// The game scene opens on the weapon list, which covers the view; the showroom becomes the location on
/// show with the first button the player presses there, before the list slides away and the view shows.
/// Until then the game scene stays the active one, as the loading left it.
/// </summary>
public sealed class StartInShop : Component
{
    protected override void OnEnable()
    {
        VButton.onClick.Subscribe(this, static (_, self) => self.Show()).AddToUntilDisable(this);
    }

    private void Show()
    {
        if (!Enabled) return;
        Enabled = false;
        var engine = Brasswork.Engine.Engine.Current;
        if (engine.Scenes.ActiveScene.Name != GameScenes.GameSceneName) return; // a location is already on show
        if (GameScenesController.Instance is { } scenes) scenes.ActivateShop();
        else Log.Warning("Game scene: no location controller; the shop backdrop is not shown");
    }
}
