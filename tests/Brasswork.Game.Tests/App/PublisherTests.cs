/*
 * Checks what the player sees and what the host is told on the different publisher channels. Scene
 * starts a small scene around a FakeHostApplication; each test adds its own buttons or reward
 * controller through the build callback, then reads the objects, the log and the recorded calls.
 * Answers from the host are sent by hand through the fake, so asking and answering can be checked
 * apart. The last tests need no channel: they look up accounts and measure the pixels of the drawn
 * age badges.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Sprites;
using Brasswork.Game.Economy;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using static Brasswork.Game.App.ButtonMgr;

namespace Brasswork.Game.Tests.App;

/// <summary>The publisher's buttons, the reward controller and the account table.</summary>
public class PublisherTests
{
    /// <summary>A scene with the bridge (test mode off) talking to <paramref name="app"/>, the answer node and what <paramref name="build"/> adds; started.</summary>
    private static TestHost Scene(FakeHostApplication app, Action build)
    {
        var host = new TestHost([new DelegateSceneBuilder("Publisher", _ =>
        {
            var bridge = new SceneObject("Constant");
            bridge.AddComponent<UniqueKeptObject>();
            bridge.AddComponent<Constant>(c => c.isTest = false);
            new SceneObject("RewardNode").AddComponent<RewardNode>();
            // Runs inside the scene's builder, so the objects it creates belong to this scene and
            // start together with the bridge.
            build();
        })], configure: GameBoot.RegisterContent);
        // Attached before the load, so the host can already answer when the components start.
        HostBridge.Attach(host.Engine, app);
        host.LoadScene("Publisher");
        host.Step(2);
        return host;
    }

    private static RectTransform Screen() => ScreenKit.Overlay(null, "Menu");

    /// <summary>
    /// Relies on the button's object being named Btn_ plus the enum name, and on Find returning
    /// hidden objects as well, since a missing one would fail here with a null.
    /// </summary>
    private static bool Shown(TestHost host, BTN kind) => host.Find("Btn_" + kind)!.ActiveSelf;

    // ------------------------------------------------------------------ buttons

    public static TheoryData<string, bool, BTN[]> Channels => new()
    {
        { "none", false, [BTN.EXIT, BTN.AGE] },
        { "overseas", true, [BTN.REWARD, BTN.ORDER, BTN.EXIT] },
        { "oppo", false, [BTN.MOREGAME, BTN.YINSI, BTN.KEFU, BTN.EXIT, BTN.AGE] },
        { "vivo", false, [BTN.YINSI, BTN.KEFU, BTN.EXIT, BTN.AGE, BTN.Vivo] },
        { "hwedu", false, [BTN.YINSI, BTN.KEFU, BTN.EXIT, BTN.AGE] },
        { "hw", true, [BTN.REWARD, BTN.ORDER, BTN.YINSI, BTN.EXIT, BTN.AGE, BTN.LANG] },
        { "xiaomi", false, [BTN.YINSI, BTN.EXIT, BTN.AGE] },
    };

    /// <summary>
    /// Each row lists the buttons that must show; the loop also demands that all others are hidden.
    /// For xiaomi that leaves YINSI, EXIT and AGE. A new BTN value is picked up by itself and must
    /// be added to the rows where it shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void EachButtonShowsOnlyOnItsChannels(string channel, bool hostFlags, BTN[] shown)
    {
        // One flag drives both the reward and the order answer. Age 18 keeps the AGE button on its
        // text form, away from the rating pictures.
        var app = new FakeHostApplication { Channel = channel, Reward = hostFlags, Order = hostFlags, Age = 18 };
        using var host = Scene(app, () =>
        {
            var screen = Screen();
            int i = 0;
            foreach (var kind in Enum.GetValues<BTN>()) PublisherButtons.Build(screen, kind, new Vector2(0, 100 * i++));
        });

        foreach (var kind in Enum.GetValues<BTN>())
            Assert.True(shown.Contains(kind) == Shown(host, kind), $"{kind} on {channel}");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(16)]
    public void YoungAgeShowsItsRatingPicture(int age)
    {
        using var host = Scene(new FakeHostApplication { Channel = "oppo", Age = age }, () => PublisherButtons.Build(Screen(), BTN.AGE, default));
        var button = host.Find("Btn_AGE")!.Transform;

        Assert.True(button.SceneObject.ActiveSelf);
        Assert.False(button.Find("Text")!.SceneObject.ActiveSelf);
        var img = button.Find("img")!.SceneObject;
        Assert.True(img.ActiveSelf);
        // The picture's path ends in the age, so 12 must give the sprite at My/Textrues/12, and
        // the very same instance as a fresh load returns.
        Assert.Same(Resources.Load<Sprite>("My/Textrues/" + age), img.GetComponent<Image>()!.Sprite);
        // Needed besides the check above, which would also pass if both sides were null.
        Assert.NotNull(img.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void AdultAgeShowsTheTextInstead()
    {
        using var host = Scene(new FakeHostApplication { Channel = "oppo", Age = 18 }, () => PublisherButtons.Build(Screen(), BTN.AGE, default));
        var button = host.Find("Btn_AGE")!.Transform;

        Assert.False(button.Find("img")!.SceneObject.ActiveSelf);
        Assert.True(button.Find("Text")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AgeWithoutAPictureIsToldInWords()
    {
        // There is no picture for 5, so the button has to warn, hide the image and write the age
        // as text, here 5+.
        using var host = Scene(new FakeHostApplication { Channel = "oppo", Age = 5 }, () => PublisherButtons.Build(Screen(), BTN.AGE, default));
        var button = host.Find("Btn_AGE")!.Transform;

        Assert.True(host.Logs.Contains(LogLevel.Warning, "No age picture My/Textrues/5"));
        Assert.False(button.Find("img")!.SceneObject.ActiveSelf);
        Assert.True(button.Find("Text")!.SceneObject.ActiveSelf);
        Assert.Equal("5+", button.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Only a stored zh turns to en. Any other value, and a missing key, turns to zh.
    /// </summary>
    [Theory]
    [InlineData("zh", "en")]
    [InlineData("en", "zh")]
    [InlineData("ru", "zh")]
    [InlineData(null, "zh")]
    public void LanguageButtonTogglesBetweenChineseAndEnglish(string? stored, string expected)
    {
        using var host = Scene(new FakeHostApplication { Channel = "hw" }, () => new SceneObject("Lang").AddComponent<ButtonMgr>(m => m.name = BTN.LANG));
        // Set after the scene has started, so changeLang reads this value whatever the start left
        // in the preferences.
        if (stored == null) host.Prefs.DeleteKey("lang");
        else host.Prefs.SetString("lang", stored);

        host.Find("Lang")!.GetComponent<ButtonMgr>()!.changeLang();

        Assert.Equal(expected, host.Prefs.GetString("lang"));
        // The stored setting and the running localization must change together.
        Assert.Equal(expected, LocalizationManager.GetInstance.language);
    }

    [Fact]
    public void ClickOnTheBuiltLanguageButtonChangesTheLanguage()
    {
        using var host = Scene(new FakeHostApplication { Channel = "hw" }, () => PublisherButtons.Build(Screen(), BTN.LANG, default));
        host.Prefs.SetString("lang", "zh");

        // Publishes the click directly, which tests the handler the builder attached without
        // needing a pointer.
        host.Find("Btn_LANG")!.GetComponent<Button>()!.OnClick.Publish(R3.Unit.Default);

        Assert.Equal("en", host.Prefs.GetString("lang"));
    }

    [Fact]
    public void RewardAndPurchaseButtonsLogWhenTheHostAnswers()
    {
        var app = new FakeHostApplication { Channel = "overseas" };
        // The component's kind is EXIT, yet the reward, purchase and other click methods must all
        // work: they are called directly and may not depend on the kind.
        using var host = Scene(app, () => new SceneObject("Buttons").AddComponent<ButtonMgr>(m => m.name = BTN.EXIT));
        var mgr = host.Find("Buttons")!.GetComponent<ButtonMgr>()!;

        mgr.clickReward();
        // Asking for the reward is not enough; the success line may appear only once the host has
        // answered.
        Assert.False(host.Logs.Contains("激励回调成功"));
        app.ReportReward();
        Assert.True(host.Logs.Contains("激励回调成功"));

        mgr.clickBuy();
        // Compares the boxed arguments by value, so the call must carry exactly one argument, the
        // int 0.
        Assert.Contains(app.Calls, c => c.Method == "pay" && c.Args.SequenceEqual(new object[] { 0 }));
        app.ReportPurchase();
        Assert.True(host.Logs.Contains("计费回调成功"));

        mgr.more();
        mgr.clickYS();
        Assert.Contains("moreGame", app.Methods);
        Assert.Contains("clickYS", app.Methods);
    }

    // ------------------------------------------------------------------ reward controller

    private static void Controller(bool portrait = true, bool canvases = true)
    {
        var o = new SceneObject("RewardController");
        // The canvases are made before the controller component is added, as its children. With
        // canvases false it has none to find.
        if (canvases)
            foreach (var name in new[] { RewardController.PortraitCanvasName, RewardController.LandscapeCanvasName })
            {
                var canvas = ScreenKit.Overlay(o, name);
                canvas.SceneObject.AddComponent<RewardCanvas>();
                var panel = new SceneObject("TimePopup", canvas.SceneObject);
                // Hidden at first, so an active panel later means the controller opened it.
                panel.SetActive(false);
            }
        o.AddComponent<RewardController>(r => r.isPortrait = portrait);
    }

    /// <summary>
    /// Looks up the panel by its path below the controller, because both canvases have a panel of
    /// the same name.
    /// </summary>
    private static SceneObject Panel(TestHost host, string canvas) =>
        host.Find("RewardController")!.Transform.Find(canvas + "/TimePopup")!.SceneObject;

    /// <summary>
    /// The last column says whether the state goes to the host. The panel opens only with rewards
    /// on and a panel named; the final two rows show that state 1 is special on one channel and
    /// ordinary on the other.
    /// </summary>
    [Theory]
    [InlineData("oppo", false, 7, "TimePopup", true)]  // no rewards: the host is told
    [InlineData("oppo", true, 7, null, true)]          // no panel named: the host is told
    [InlineData("oppo", true, 7, "TimePopup", false)]  // the panel opens instead
    [InlineData("vivo", true, 1, "TimePopup", true)]   // vivo's state 1 always goes to the host
    [InlineData("oppo", true, 1, "TimePopup", false)]
    public void PanelStateGoesToTheHostOrOpensTheRewardPanel(string channel, bool reward, int state, string? panel, bool toHost)
    {
        var app = new FakeHostApplication { Channel = channel, Reward = reward };
        using var host = Scene(app, () => Controller());
        var controller = RewardController.Instance!;
        Assert.Equal(reward, controller.isReward);
        // Forgets the calls made while starting, so the checks below see only those of
        // ChangeThePanelState.
        app.Calls.Clear();

        controller.ChangeThePanelState(state, panel);

        Assert.Equal(toHost, app.Calls.Any(c => c.Method == "changeState" && c.Args.SequenceEqual(new object[] { state })));
        Assert.Equal(!toHost, Panel(host, RewardController.PortraitCanvasName).ActiveSelf);
        // Opening the panel also asks the host for its native icon; passing the state on does not.
        Assert.Equal(!toHost, app.Methods.Contains("openNativeIcon"));
        // The controller is built in portrait here, so the landscape panel stays shut in all rows.
        Assert.False(Panel(host, RewardController.LandscapeCanvasName).ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ControllerShowsTheCanvasItUses(bool portrait)
    {
        using var host = Scene(new FakeHostApplication(), () => Controller(portrait));
        var controller = RewardController.Instance!;
        var used = portrait ? RewardController.PortraitCanvasName : RewardController.LandscapeCanvasName;
        var other = portrait ? RewardController.LandscapeCanvasName : RewardController.PortraitCanvasName;

        Assert.Equal(used, controller.currentCanvas!.SceneObject.Name);
        Assert.True(host.Find(used)!.ActiveSelf);
        Assert.False(host.Find(other)!.ActiveSelf);
    }

    [Fact]
    public void MissingCanvasesAreLoggedAndThePanelStatesStillReachTheHost()
    {
        // The host does offer rewards, which makes the false isReward below the result of the
        // missing canvases alone.
        var app = new FakeHostApplication { Reward = true };
        using var host = Scene(app, () => Controller(canvases: false));

        Assert.True(host.Logs.Contains(LogLevel.Error, "未找到指定 Canvas "));
        var controller = RewardController.Instance!;
        Assert.False(controller.isReward);
        // A panel is named, but with rewards off the state still has to go to the host.
        controller.ChangeThePanelState(7, "TimePopup");
        Assert.Contains(app.Calls, c => c.Method == "changeState" && c.Args.SequenceEqual(new object[] { 7 }));
    }

    [Fact]
    public void MissingRewardPanelIsLoggedAndNothingShows()
    {
        using var host = Scene(new FakeHostApplication(), () => Controller());
        var canvas = RewardController.Instance!.currentCanvas!;

        // The canvas has just a TimePopup, so this name finds nothing; the request must end in an
        // error and open no other panel instead.
        canvas.ShowThisRewardPanel("FreeReloadReward");

        Assert.True(host.Logs.Contains(LogLevel.Error, RewardCanvas.MissingPanelError + " FreeReloadReward"));
        Assert.All(canvas.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void LoadingSceneKeepsTheControllerWithBothCanvases()
    {
        using var host = AppTestKit.BootToMenu();
        var controller = RewardController.Instance;

        Assert.NotNull(controller);
        // The scene name shows that the controller was moved among the kept objects and so
        // survives the change from loading scene to menu.
        Assert.Equal("DontDestroyOnLoad", controller!.SceneObject.Scene!.Name);
        Assert.Equal(RewardController.PortraitCanvasName, controller.currentCanvas!.SceneObject.Name);
        Assert.NotNull(controller.Transform.Find(RewardController.LandscapeCanvasName));
    }

    // ------------------------------------------------------------------ accounts and art

    [Fact]
    public void AccountIsTheNamedOneOrTheFirstWithAnError()
    {
        // The host is there to collect the log lines that GetAccounts writes.
        using var host = new TestHost();
        var accounts = AccountBase.CreateDefault();
        accounts.accountName = "Dorv Apps";
        Assert.Equal("Dorv+Apps", accounts.GetAccounts()!.value[1]);
        // Must come before the lookup of an unknown name, since the log keeps that error from then
        // on.
        Assert.False(host.Logs.Contains(LogLevel.Error, "Не заданн аккаунт"));

        accounts.accountName = "Nobody";
        Assert.Equal("Tolmera", accounts.GetAccounts()!.code);
        Assert.True(host.Logs.Contains(LogLevel.Error, "Не заданн аккаунт"));

        // With an empty table there is no first account to fall back on, so the answer is null.
        Assert.Null(new AccountBase { accountName = "Tolmera", accounts = [] }.GetAccounts());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(16)]
    public void AgeBadgeIsAColouredFaceWithClearCornersAndWhiteNumerals(int age)
    {
        var art = AgeBadgeArt.Draw(age);
        int w = art.Width, h = art.Height;
        Assert.Equal(AgeBadgeArt.Pixels, w);
        var (white, face) = Count(art);

        Assert.True(Alpha(art, 0, 0) < 10 && Alpha(art, w - 1, 0) < 10 && Alpha(art, 0, h - 1) < 10, "corners should be clear");
        // White should cover 5 to 35 percent of the whole square: less means the number is
        // missing, more means it floods the face.
        Assert.InRange(white / (double)(w * h), 0.05, 0.35);
        Assert.True(face > 2 * white, $"{face} face pixels, {white} white");
        // Two digits take more ink than one: the number is really drawn.
        if (age >= 10) Assert.True(white > Count(AgeBadgeArt.Draw(8)).White, "two digits should take more ink than one");
    }

    /// <summary>
    /// The pixels lie row by row with four bytes each, and the fourth is alpha. In an image 10
    /// wide, x 2 and y 1 gives (10 + 2) * 4 + 3 = 51.
    /// </summary>
    private static int Alpha(SpriteArt art, int x, int y) => art.Texture.Pixels[(y * art.Width + x) * 4 + 3];

    private static (int White, int Face) Count(SpriteArt art)
    {
        var px = art.Texture.Pixels;
        int white = 0, face = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Leaves out clear and soft-edged pixels, so white and face together are fewer than
            // the image's pixels.
            if (px[i + 3] < 250) continue;
            // All three colour bytes must be above 235. A pixel of 240, 240, 230 therefore counts
            // as face.
            if (px[i] > 235 && px[i + 1] > 235 && px[i + 2] > 235) white++;
            else face++;
        }
        return (white, face);
    }
}
