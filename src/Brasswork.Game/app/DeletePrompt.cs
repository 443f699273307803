using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>
/// Asks before the stored data is deleted: a modal panel "Delete all progress?" with "Yes" and "No".
/// A stray press of the Delete key must never wipe the player's progress on its own.
/// </summary>
public sealed class DeletePrompt : Component
{
    public const string PanelName = "DeletePrompt";
    public const string YesButton = "delete_yes";
    public const string NoButton = "delete_no";
    public const string Question = "Delete all progress?";

    /// <summary>The modal panel; hidden while the prompt is closed.</summary>
    public SceneObject? panel;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Awake()
    {
        if (SceneObject.IsDestroyed) return;
        if (panel == null)
        {
            var found = SceneObject.Transform.FindDeep(PanelName);
            panel = found?.SceneObject ?? BuildPanel(SceneObject);
        }
        Wire(YesButton, Confirm);
        Wire(NoButton, Close);
        panel.SetActive(false);
    }

    /// <summary>The panel under <paramref name="parent"/>, hidden.</summary>
    public static SceneObject BuildPanel(SceneObject parent)
    {
        var root = ScreenKit.Overlay(parent, PanelName, sortOrder: 1000);
        ScreenKit.Backdrop(root, new Color(0f, 0f, 0f, 0.7f));
        var box = ScreenKit.Panel(root, "Box", new Color(0.16f, 0.14f, 0.12f, 1f));
        ScreenKit.Text(box, "Text", Question);
        ScreenKit.Button(box, YesButton, "Yes");
        ScreenKit.Button(box, NoButton, "No");
        root.SetActive(false);
        return root;
    }

    private void Wire(string name, Action action)
    {
        var button = panel!.Transform.FindDeep(name)?.SceneObject.GetComponent<ScreenButton>();
        if (button == null) Log.Error($"The delete prompt has no button {name}");
        else button.onClick = action;
    }

    public void Open()
    {
        if (panel == null || IsOpen) return;
        if (SceneSwitchRunning())
        {
            Log.Warning("The data cannot be deleted while scenes are loading");
            return;
        }
        Log.Info("Asking before deleting the data");
        panel.SetActive(true);
    }

    public void Close()
    {
        if (panel != null) panel.SetActive(false);
    }

    /// <summary>"Yes": delete every stored key and start the game afresh.</summary>
    public void Confirm()
    {
        if (!IsOpen) return;
        if (SceneSwitchRunning())
        {
            Log.Warning("The data cannot be deleted while scenes are loading");
            return;
        }
        Close();
        DataWipe.WipeAndRestart();
    }

    private static bool SceneSwitchRunning() =>
        Brasswork.Engine.Engine.Current.Scenes.HasPendingOperations || MainLoadingUnit.Instance is { isVisualProgress: true };
}
