using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.UI;

namespace Brasswork.Game.App;

/// <summary>
/// A control shared by both mode groups (the trigger, which the controller finds by name): it is as
/// visible and as touchable as the most visible of the groups, so it fades and locks with whichever shows.
/// </summary>
public sealed class FollowGroups : Component
{
    public CanvasGroup? group;
    public CanvasGroup?[] groups = [];

    [NonSerialized] private bool _warned;

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (group == null || groups.Length == 0)
        {
            if (!_warned) Log.Warning($"FollowGroups on '{Name}': no group to follow; the control stays as it is");
            _warned = true;
            return;
        }
        float alpha = 0f;
        bool interactable = false, blocks = false;
        foreach (var g in groups)
        {
            if (g == null || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (g.Alpha > alpha) alpha = g.Alpha;
            interactable |= g.Interactable;
            blocks |= g.BlocksRaycasts && g.Interactable;
        }
        group.Alpha = alpha;
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
    }
}

/// <summary>Tints a switch's icon dark on its brass face while it is on (state 1), light while off.</summary>
public sealed class ToggleTint : Component
{
    public VButton? button;
    public Image? icon;

    private static readonly Color On = new(0.12f, 0.09f, 0.05f), Off = Color.White;

    protected override void LateUpdate()
    {
        if (button == null || icon == null) return;
        var c = button.state.Value == 1 ? On : Off;
        if (icon.Color != c) icon.Color = c;
    }
}
