/*
 * Prepares a shop scene for economy tests and offers short calls to drive it and read the outcome.
 * The constructor attaches a fake host, loads the scene and starts listening for lock clicks and
 * quest reports. A test then sets balance and locks, makes buttons with Lock, clicks them and
 * answers the prompt or lets the video pay. Results can be read from the live Setting, from the
 * record stored in the preferences, or from the calls the fake host received. Much of this goes
 * through static members such as Setting.Instance and ButtonSounds.Player, so two kits must not be
 * alive at once.
 */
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
using Brasswork.Game.Tests.Progress;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using R3;
using static Brasswork.Game.Quests.QuestManager;

namespace Brasswork.Game.Tests.Economy;

/// <summary>
/// A shop scene with the progress, the host bridge (a fake host answering videos), the reward
/// controller, a quest manager with a VideoAds and a BuySkin slot, the canvas of locked items and
/// the purchase prompt; lock buttons are made by the test after it has set coins and locks.
/// </summary>
internal sealed class EconomyKit : IDisposable
{
    public const string SceneName = "Shop";
    public const int CoinForAds = 50;

    public readonly TestHost Host;
    public readonly FakeHostApplication HostApp;
    public readonly List<VButtonLock> OpenClicks = [];
    /// <summary>
    /// Holds the raw reports, coin rises included; Reports filters those out when read.
    /// </summary>
    private readonly List<(QuestType Type, int Param, int Amount)> _reports = [];
    private readonly RectTransform _canvas;
    private readonly List<IDisposable> _subs = [];

    /// <summary>Weapons 0 (free), 1 (300), 2 (free), 3 (video); range 1 (300); camouflages 3 (200), 4 (video); part 5 (100).</summary>
    public static DataBase Catalogue() => new()
    {
        coinForAds = CoinForAds,
        lockList =
        [
            new(ItemId.WEAPON, 0, 0),
            new(ItemId.WEAPON, 1, 300),
            new(ItemId.WEAPON, 2, 0),
            new(ItemId.WEAPON, 3, -1),
            new(ItemId.RANGE, 0, 0),
            new(ItemId.RANGE, 1, 300),
            new(ItemId.CAMO, 3, 200),
            new(ItemId.CAMO, 4, -1),
            new(ItemId.PART, 5, 100),
        ],
    };

    public EconomyKit(bool rewards = true, bool withPrompt = true, SystemLanguage device = SystemLanguage.English)
    {
        HostApp = new FakeHostApplication { Channel = "overseas", Reward = rewards };
        // The scene builder is only registered here and runs at LoadScene, after the content,
        // device language and host bridge are in place.
        Host = new TestHost([new DelegateSceneBuilder(SceneName, _ => BuildScene(withPrompt))],
            configure: e =>
            {
                GameBoot.RegisterContent(e);
                e.Get<ApplicationState>().SystemLanguage = device;
            });
        HostBridge.Attach(Host.Engine, HostApp);
        Host.Engine.Get<UiSystem>().ScreenSize = new Vector2(1920, 1080);
        // The player is static, so this replaces it for the whole process and is not undone by
        // Dispose.
        ButtonSounds.Player = _ => { };
        Host.LoadScene(SceneName);
        Host.Step();
        _canvas = Host.Find("ShopCanvas")!.GetComponent<RectTransform>()!;
        // Subscribed after the scene has loaded and stepped, so the lists are meant for what the
        // test does and not for start-up.
        _subs.Add(VButtonLock.onClickLockButton.Subscribe(OpenClicks.Add));
        _subs.Add(QuestManager.ProgressReported.Subscribe(_reports.Add));
        // Comes last, so texts are in English from here on whatever device language was passed;
        // that argument only affects start-up.
        LocalizationManager.GetInstance.setLang(LocalizationManager.english);
    }

    private static void BuildScene(bool withPrompt)
    {
        new SceneObject("Setting").AddComponent<Setting>(s => s.db = Catalogue());
        var bridge = new SceneObject("Constant");
        bridge.AddComponent<UniqueKeptObject>();
        bridge.AddComponent<Constant>(c => c.isTest = false);
        var node = new SceneObject("RewardNode");
        node.AddComponent<UniqueKeptObject>();
        node.AddComponent<RewardNode>();
        var rewards = new SceneObject("RewardController");
        ScreenKit.Overlay(rewards, RewardController.PortraitCanvasName).SceneObject.AddComponent<RewardCanvas>();
        ScreenKit.Overlay(rewards, RewardController.LandscapeCanvasName).SceneObject.AddComponent<RewardCanvas>();
        rewards.AddComponent<RewardController>();
        new SceneObject("QuestManager").AddComponent<QuestManager>(q =>
        {
            new QuestTuning
            {
                maxQuests = 2,
                rewardAmount = 150,
                typeSettings =
                [
                    new QuestTypeInfo { type = QuestType.VideoAds, orderMin = 1, requirementMin = 5, requirementStep = 1, requirementMax = 10 },
                    new QuestTypeInfo
                    {
                        type = QuestType.BuySkin, hasTypeParam = true, typeParamMin = 1, typeParamMax = 6,
                        orderMin = 1, requirementMin = 1, requirementStep = 0, requirementMax = 1,
                    },
                ],
            }.ApplyTo(q);
            // A fixed seed makes the quest manager's draws the same on each run.
            q.random = new Random(1);
        });
        // Without the prompt only a bare GameCanvas is added, so Prompt and Message cannot be used
        // then, while PromptOpen simply answers false.
        if (withPrompt) EconomyScene.Add();
        else new SceneObject("GameCanvas").AddComponent<GameCanvas>();
        ScreenKit.Overlay(null, "ShopCanvas");
    }

    /// <summary>Quest reports other than the coin rises (which every raised balance reports).</summary>
    public List<(QuestType Type, int Param, int Amount)> Reports => _reports.Where(r => r.Type != QuestType.Money).ToList();

    public Setting Setting => Setting.Instance!;

    public int Coins
    {
        // Works on the live balance; StoredCoins shows what has actually been saved.
        get => Setting.COIN.Value;
        set => Setting.COIN.Value = value;
    }

    public VAdsPopup Prompt => Host.Engine.Scenes.FindFirst<VAdsPopup>()!;

    public bool PromptOpen => Host.Engine.Scenes.FindAll<VAdsPopup>().Any(p => p.IsOpen);

    public string Message => Prompt.messageText!.Value;

    /// <summary>Sets a stored lock entry (adding it when the catalogue made none), as an older record might hold it.</summary>
    public void SetEntry(string nameObjId, bool locked)
    {
        // Changes the live record only and saves nothing itself, so StoredLocked need not agree
        // right afterwards.
        var entry = Setting.ds.itemLockList.FirstOrDefault(e => e.nameObjId == nameObjId);
        if (entry == null) Setting.ds.itemLockList.Add(new DataSave.ItemLock(nameObjId, locked));
        else entry.isLock = locked;
    }

    /// <summary>
    /// Reads the record back from the preferences, so it tells whether a change was saved and not
    /// just made in memory.
    /// </summary>
    public bool StoredLocked(string nameObjId) => ProgressTestSupport.IsLocked(ProgressTestSupport.StoredRecord(Host.Prefs), nameObjId);

    public int StoredCoins => ProgressTestSupport.StoredRecord(Host.Prefs).coin;

    /// <summary>A lock button on the shop canvas, with a lock image and a coin price; a per-weapon one gets a PartItem priced <paramref name="costs"/>.</summary>
    public VButtonLock Lock(string nameObject, int id, int chooseID = -1, int typeButton = 0, int[]? costs = null, string? objectName = null)
    {
        // The running number keeps default names unique and picks the button's place in the grid.
        int n = _made++;
        var o = new SceneObject(objectName ?? $"lock_{nameObject}{id}_{n}", _canvas.Transform);
        // Stays inactive until everything is wired, so the button wakes with its id, image and
        // price already set.
        o.SetActive(false);
        o.AddComponent<RectTransform>(r =>
        {
            r.SizeDelta = new Vector2(160, 160);
            // Nine buttons to a row, 180 apart, which leaves 20 between buttons 160 wide so that
            // none covers another. Button 0 sits at (-800, 300); button 10 is column 1, row 1, at
            // (-620, 120).
            r.AnchoredPosition = new Vector2(-800 + 180 * (n % 9), 300 - 180 * (n / 9));
        });
        o.AddComponent<Image>();
        // The lock image and price do not catch the pointer, so a click on them reaches the button
        // beneath.
        var lockImage = RectTransform.Create("Lock", o.GetComponent<RectTransform>()!).SceneObject.AddComponent<Image>(i => i.RaycastTarget = false);
        var coin = RectTransform.Create("Coin", o.GetComponent<RectTransform>()!);
        var price = coin.SceneObject.AddComponent<Text>(t => t.RaycastTarget = false);
        // Added before the button, so the price list is there when the button wakes. The spread
        // makes a new list, so the test's array is not shared.
        if (costs != null) o.AddComponent<PartItem>(p => p.costList = [.. costs]);
        var button = o.AddComponent<VButtonLock>(b =>
        {
            b.nameObject = nameObject;
            b.id = id;
            b.chooseID = chooseID;
            b.typeButton = typeButton;
            b.lockImage = lockImage;
            b.coinObj = coin.SceneObject;
            b.costText = price;
        });
        o.SetActive(true);
        return button;
    }

    private int _made;

    /// <summary>
    /// Finds the button by name, so an objectName passed to Lock must not be used twice in a scene.
    /// </summary>
    public void Click(VButtonLock button) => Assert.True(Host.Engine.Get<UiSystem>().Injector.Click(button.SceneObject.Name));

    public void Yes() => Assert.True(Host.Engine.Get<UiSystem>().Injector.Click(VAdsPopup.YesButton));

    public void No() => Assert.True(Host.Engine.Get<UiSystem>().Injector.Click(VAdsPopup.NoButton));

    public void Escape()
    {
        var input = Host.Engine.Get<InputState>();
        // The step after each change gives the game one frame with the key down and one with it
        // up, so a second call counts as a new press.
        input.KeyDown(Key.Escape);
        Host.Step();
        input.KeyUp(Key.Escape);
        Host.Step();
    }

    /// <summary>
    /// Counts from the kit's creation, so a test of a later request must compare with the count
    /// before it.
    /// </summary>
    public int VideoRequests => HostApp.Methods.Count(m => m == "openVideo");

    public string[] Tips => HostApp.Calls.Where(c => c.Method == "showTip").Select(c => (string)c.Args[0]).ToArray();

    /// <summary>The host reports the video watched to the end.</summary>
    public void VideoPays() => Assert.True(HostApp.ReportReward());

    /// <summary>
    /// Looks at the object's own flag only: a child of a hidden parent still counts as shown, and
    /// null counts as not shown.
    /// </summary>
    public static bool Shown(Component? c) => c != null && c.SceneObject.ActiveSelf;

    public void Dispose()
    {
        // The subscriptions are to static sources that outlive the kit, so they end first and
        // nothing raised while the host shuts down reaches the lists.
        foreach (var s in _subs) s.Dispose();
        Host.Dispose();
    }
}
