using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Localization;
using R3;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// Asks before the stored data is deleted: a modal panel "Delete all progress?" with "Yes" and "No"
/// over everything else. A stray press of the Delete key must never wipe the player's progress on its own.
/// </summary>
public sealed class DeletePrompt : Component
{
    public const string PanelName = "DeletePrompt";
    public const string YesButton = "delete_yes";
    public const string NoButton = "delete_no";
    /// <summary>The English texts; the shown ones come from "My/lang" in the interface language.</summary>
    public const string Detail = "Coins, unlocked items and quests are lost for good.";
    public const string Question = "Delete all progress?";
    public const string Yes = "Yes";
    public const string No = "No";
    /// <summary>Above the loading overlay and the health notice.</summary>
    public const int SortOrder = 1000;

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
        Wire(YesButton, static p => p.Confirm());
        Wire(NoButton, static p => p.Close());
        panel.SetActive(false);
    }

    /// <summary>The panel under <paramref name="parent"/>, hidden.</summary>
    public static SceneObject BuildPanel(SceneObject parent)
    {
        var root = ScreenKit.Overlay(parent, PanelName, SortOrder);
        ScreenKit.Backdrop(root, new Color(0f, 0f, 0f, 0.7f));
        var box = ScreenKit.SpritePanel(root, "Box", "panel_modal", new Vector2(820f, 400f)).RectTransform;
        ScreenKit.LocalizedText(box, "Text", FrameTexts.DeleteQuestion, Question, 44, new Vector2(700f, 100f), new Vector2(0f, 100f), bold: true);
        ScreenKit.LocalizedText(box, "Detail", FrameTexts.DeleteDetail, Detail, 30, new Vector2(720f, 60f), new Vector2(0f, 30f), new Color(0.72f, 0.70f, 0.66f));
        ScreenKit.LocalizedButton(box, YesButton, FrameTexts.DeleteConfirm, Yes, new Vector2(260f, 110f), new Vector2(-160f, -90f), face: "button_danger");
        ScreenKit.LocalizedButton(box, NoButton, FrameTexts.DeleteCancel, No, new Vector2(260f, 110f), new Vector2(160f, -90f), face: "button_secondary");
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    private void Wire(string name, Action<DeletePrompt> action)
    {
        var button = panel!.Transform.FindDeep(name)?.SceneObject.GetComponent<Button>();
        if (button == null)
        {
            Log.Error($"The delete prompt has no button {name}");
            return;
        }
        button.OnClick.Subscribe((this, action), static (_, s) => s.action(s.Item1)).AddTo(this);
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
        Engine.Current.Scenes.HasPendingOperations || MainLoadingUnit.Instance is { isVisualProgress: true };
}
