using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Economy;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.Tests.App;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Tests.Economy;

/// <summary>
/// A scene with the progress (weapons 0 free and 1-7 priced, ranges 0 free and 1-2 priced,
/// camouflages 1-6 priced), the host bridge talking to a fake host, the reward controller whose
/// portrait canvas holds the game's reward panels plus two bare ones of states 2 and 6, the canvas
/// of locked items and a screen for lock buttons and the offers strip.
/// </summary>
internal sealed class RewardKit : IDisposable
{
    public const string SceneName = "Rewards";
    public const string Panel2 = "Panel2";
    public const string Panel6 = "Panel6";

    public readonly TestHost Host;
    public readonly FakeHostApplication HostApp;
    public readonly List<(QuestManager.QuestType Type, int Param, int Amount)> Reports = [];
    private readonly IDisposable _reportSub;
    private RectTransform Screen => Host.Find("Screen")!.GetComponent<RectTransform>()!;

    public static DataBase Catalogue()
    {
        var db = new DataBase { coinForAds = 50 };
        for (int w = 0; w < 8; w++) db.lockList.Add(new(ItemId.WEAPON, w, w == 0 ? 0 : 100 * w));
        for (int r = 0; r < 3; r++) db.lockList.Add(new(ItemId.RANGE, r, r == 0 ? 0 : 500 * r));
        for (int c = 1; c <= 6; c++) db.lockList.Add(new(ItemId.CAMO, c, 50 * c));
        return db;
    }

    public RewardKit(bool rewards = true)
    {
        HostApp = new FakeHostApplication { Channel = "overseas", Reward = rewards };
        Host = new TestHost([new DelegateSceneBuilder(SceneName, _ => Build())], configure: GameBoot.RegisterContent);
        HostBridge.Attach(Host.Engine, HostApp);
        Host.Engine.Get<UiSystem>().ScreenSize = new Vector2(1920, 1080);
        ButtonSounds.Player = _ => { };
        Host.LoadScene(SceneName);
        Host.Step(2);
        LocalizationManager.GetInstance.setLang(LocalizationManager.english);
        _reportSub = QuestManager.ProgressReported.Subscribe(Reports.Add);
    }

    private static void Build()
    {
        new SceneObject("Setting").AddComponent<Setting>(s => s.db = Catalogue());
        var bridge = new SceneObject("Constant");
        bridge.AddComponent<UniqueKeptObject>();
        bridge.AddComponent<Constant>(c => c.isTest = false);
        new SceneObject("RewardNode").AddComponent<RewardNode>();
        var controller = new SceneObject("RewardController");
        foreach (var (name, portrait) in new[] { (RewardController.PortraitCanvasName, true), (RewardController.LandscapeCanvasName, false) })
        {
            var canvas = ScreenKit.Overlay(controller, name, 800).SceneObject.AddComponent<RewardCanvas>();
            RewardPanels.Fill(canvas, portrait);
            if (portrait) canvas.rewardPanels = [.. canvas.rewardPanels!, BarePanel(canvas, Panel2, 2), BarePanel(canvas, Panel6, 6)];
        }
        controller.AddComponent<RewardController>();
        new SceneObject("GameCanvas").AddComponent<GameCanvas>();
        ScreenKit.Overlay(null, "Screen");
    }

    /// <summary>A panel with only a video button and a close button.</summary>
    private static SceneObject BarePanel(RewardCanvas canvas, string name, int state)
    {
        var root = canvas.SceneObject.GetComponent<RectTransform>()!;
        var panel = ScreenKit.Panel(root, name, Color.Black, new Vector2(600, 500));
        var video = ScreenKit.Button(panel.RectTransform, RewardPanels.VideoButton, "Video", new Vector2(300, 100), new Vector2(0, -100));
        video.SceneObject.AddComponent<RewardPanelButton>(b => b.action = RewardButtonAction.GetReward);
        var close = ScreenKit.Button(panel.RectTransform, RewardPanel.CloseButtonName, "X", new Vector2(80, 80), new Vector2(250, 200));
        close.SceneObject.AddComponent<RewardPanelButton>(b => b.action = RewardButtonAction.Close);
        panel.SceneObject.AddComponent<RewardPanel>(p => { p.panelState = state; p.isChangeState = true; });
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    public Setting Setting => Setting.Instance!;
    public RewardController Controller => RewardController.Instance!;
    public RewardCanvas Canvas => Controller.currentCanvas!;
    public GameCanvas Locks => GameCanvas.Instance!;

    public int Coins
    {
        get => Setting.COIN.Value;
        set => Setting.COIN.Value = value;
    }

    public SceneObject Panel(string name) => Canvas.FindPanel(name)!.SceneObject;

    public RewardPanel PanelOf(string name) => Panel(name).GetComponent<RewardPanel>()!;

    public SceneObject CloseButton(string name) => Panel(name).Transform.FindDeep(RewardPanel.CloseButtonName)!.SceneObject;

    public SceneObject Backdrop => Canvas.rewardPanel!;

    /// <summary>Opens a panel as the game does (rewards on: the panel instead of the host state).</summary>
    public void Open(string name, int state) => Controller.ChangeThePanelState(state, name);

    public void Click(string name) => Assert.True(Host.Engine.Get<UiSystem>().Injector.Click(name), $"{name} is not on show");

    public int VideoRequests => HostApp.Methods.Count(m => m == "openVideo");

    public void VideoPays() => Assert.True(HostApp.ReportReward());

    public string[] Tips => HostApp.Calls.Where(c => c.Method == "showTip").Select(c => (string)c.Args[0]).ToArray();

    /// <summary>Sets the stored lock of an entry, adding the entry when the record has none.</summary>
    public void SetEntry(string nameObjId, bool locked)
    {
        var entry = Setting.ds.itemLockList.FirstOrDefault(e => e.nameObjId == nameObjId);
        if (entry == null) Setting.ds.itemLockList.Add(new DataSave.ItemLock(nameObjId, locked));
        else entry.isLock = locked;
    }

    public bool Locked(string nameObjId) => Setting.GetSaveLockValue(nameObjId);

    /// <summary>Weapons <paramref name="locked"/> locked, every other one open.</summary>
    public void LockWeapons(params int[] locked)
    {
        for (int w = 0; w < 8; w++) SetEntry(ItemId.Weapon(w), locked.Contains(w));
    }

    /// <summary>Camouflages <paramref name="locked"/> locked on every weapon, every other one open.</summary>
    public void LockCamouflages(params int[] locked)
    {
        for (int w = 0; w < 8; w++)
            for (int c = 1; c <= 6; c++) SetEntry(ItemId.Camo(w, c), locked.Contains(c));
    }

    /// <summary>A shown lock button of a weapon or range (it lists itself while locked).</summary>
    public VButtonLock LockButton(string nameObject, int id)
    {
        var o = new SceneObject($"lock_{nameObject}{id}", Screen.Transform);
        o.SetActive(false);
        o.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 100));
        o.AddComponent<Image>();
        var button = o.AddComponent<VButtonLock>(b => { b.nameObject = nameObject; b.id = id; });
        o.SetActive(true);
        return button;
    }

    /// <summary>The offers strip, built now at the bottom of a weapons panel (so it scans the locks set before).</summary>
    public GameRewards Offers()
    {
        var panel = ScreenKit.Panel(Screen, "weapons", Color.Black, new Vector2(1100, 600));
        return GameRewards.Build(panel.SceneObject.Transform);
    }

    public static bool Shown(Component? c) => c != null && c.SceneObject.ActiveSelf;

    public static int? OfferId(Image? picture) => picture?.SceneObject.Transform.Parent?.SceneObject.GetComponent<RewardItem>() is { } item
        && item.SceneObject.ActiveSelf ? item.id : null;

    public void Dispose()
    {
        _reportSub.Dispose();
        Host.Dispose();
    }
}
