using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Controls;

namespace Brasswork.Game.Weapons;

// The two modes of the game scene (the shop view and a range), its panels, the blink that covers a change
// of mode, the back key and the coins for a video.
public sealed partial class GameMode
{
    /// <summary>The view pad of the edit mode.</summary>
    public TouchPad? touchPad;
    /// <summary>The aiming pad of the fire mode.</summary>
    public TouchPadWeapon? touchPadWeapon;
    /// <summary>The selection marks of the weapon list, by weapon number.</summary>
    public List<SceneObject> weaponSelectedList = [];
    /// <summary>[0] the edit-mode controls, [1] the fire-mode controls.</summary>
    public CanvasGroup?[] modeGroups = new CanvasGroup?[2];
    /// <summary>The "mode_fire" button that opens the range list; shown only in the edit mode.</summary>
    public SceneObject? btnToRangeSelect;
    /// <summary>Element 0 is where the weapon holder stands in the edit mode.</summary>
    public List<Transform> startPositionTransList = [];
    /// <summary>The full-screen flash that covers a change of mode; hidden when idle.</summary>
    public Image? blinkerImage;

    /// <summary>A shop panel is open over the edit view: presses on the view pad do not pull the trigger.</summary>
    public readonly ObservableValue<bool> isEditPart = new(true);
    /// <summary>What the back button and the back key do.</summary>
    [NonSerialized] public Action? BackAction;

    /// <summary>Returns from a range to the edit mode and opens the weapon list.</summary>
    public void OnBackEdit() { }

    /// <summary>Shows the selection mark of the chosen weapon only.</summary>
    public void ShowWeaponPad() { }

    /// <summary>Removes every bullet hole (objects tagged "decal").</summary>
    public void ResetTarget() { }
}
