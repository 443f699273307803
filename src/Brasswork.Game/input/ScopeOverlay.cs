using Brasswork.Engine;
using Brasswork.Game.Weapons;

namespace Brasswork.Game.Controls;

/// <summary>
/// The telescopic sight's full-screen view (vignette and reticle), given to weapons that can carry
/// that sight as their aim overlay: the pad shows it while aiming, and it draws only while the
/// telescopic sight is the one fitted, so iron sights and the small sight stay clear.
/// </summary>
public sealed class ScopeOverlay : Component
{
    /// <summary>The sight index of the telescopic sight in <see cref="GameMode.numEquipScope"/>.</summary>
    public const int TELESCOPIC = 2;

    public GameMode? gameMode;
    /// <summary>The drawn part (vignette, side bands); hidden when another sight is fitted.</summary>
    public SceneObject? view;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (view == null || view.IsDestroyed) return;
        bool show = gameMode != null && gameMode.numEquipScope.Value == TELESCOPIC;
        if (view.ActiveSelf != show) view.SetActive(show);
    }

    /// <summary>Whether <paramref name="weapon"/> can carry the telescopic sight.</summary>
    public static bool Supports(Weapon? weapon)
    {
        if (weapon == null) return false;
        foreach (var p in weapon.partsList)
            if (p.groupPart == GameMode.GroupPart.scope && p.id == 1) return true;
        return false;
    }
}
