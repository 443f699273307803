/*
 * Checks, one service at a time, that state held behind static members does not survive an engine
 * restart. Each case has two halves: First leaves something behind, such as a subscription, a
 * replaced delegate or a list entry, and Next looks for it after host.Restart has brought up the
 * new engine. Callbacks installed by First write to the static Heard.Names, so a list that stays
 * empty means the old listeners are cut off. A last test uses a facade with no engine at all.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Controls;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Tests.App;

/// <summary>
/// A relaunch in the same process (a new engine) starts every subsystem clean: nothing the first
/// engine heard, kept or found reaches the second one.
/// </summary>
public sealed class EngineServicesTests
{
    /// <summary>What the first engine does, and what must hold under the next one.</summary>
    private sealed record Case(Action<TestHost> First, Action<TestHost> Next);

    /// <summary>
    /// The key is also the name of the theory row, so adding an entry here is enough to add a test.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["clicks"] = new(
            _ => Heard.Add(VButton.onClick.Subscribe(b => Heard.Names.Add(b.nameObject))),
            _ =>
            {
                // The first engine's subscription has not been disposed at this point, so only the
                // restart can have silenced it.
                VButton.onClick.Publish(Button("play"));
                Assert.Empty(Heard.Names);
            }),
        ["found buttons"] = new(
            _ => Assert.NotNull(VButton.GetButton(Button("play").nameObject)),
            _ =>
            {
                var fresh = Button("play");
                Assert.Same(fresh, VButton.GetButton("play"));
                // The old button had the same name; if it were still listed, there would be two
                // entries here.
                Assert.Equal([fresh], VButton.listObject);
            }),
        ["button sounds"] = new(
            _ => ButtonSounds.Player = Heard.Names.Add,
            _ =>
            {
                ButtonSounds.Click();
                Assert.Empty(Heard.Names);
                // Silence in Heard alone could also mean that nothing played, so this confirms
                // that the click sounds again without the replaced player.
                Assert.True(VSound.IsPlaying(ButtonSounds.TAP_CLIP_NAME));
            }),
        ["arrow sound"] = new(
            _ => ScrollStepWithButton.ClickSound = () => Heard.Names.Add("arrow"),
            _ =>
            {
                ScrollStepWithButton.ClickSound();
                Assert.Empty(Heard.Names);
                Assert.True(VSound.IsPlaying(ButtonSounds.TAP_CLIP_NAME));
            }),
        ["pools"] = new(
            _ => Assert.NotNull(VPool.GetItem(Pool("rows"))),
            _ =>
            {
                // Only the first engine set up a pool called "rows", so looking it up now must
                // find nothing.
                Assert.Null(VPool.GetItem("rows"));
                Assert.Empty(VPool.poolList);
            }),
        ["destroyed items"] = new(
            _ => Heard.Add(VItem.destroyEvent.Subscribe(i => Heard.Names.Add(i.nameItem))),
            host =>
            {
                var item = VPool.GetItem(Pool("rows"))!;
                item.DestroyItem();
                host.Step();
                Assert.Empty(Heard.Names);
                Assert.Empty(VPool.poolList.Single().items); // this engine's pools did hear it
            }),
        ["sounds"] = new(
            _ => VSound.Play("back"),
            _ =>
            {
                Assert.Empty(VSound.clips);
                VSound.Click();
                // Ids start again at 0 under the new engine instead of continuing after the clip
                // played before.
                Assert.Equal(0, Assert.Single(VSound.clips).id);
            }),
        ["missing clips"] = new(
            host =>
            {
                // A factory that returns null makes the clip missing for the first engine only.
                host.Engine.Resources.Register("sound/back", () => null);
                VSound.Play("back");
                Assert.Empty(VSound.clips);
            },
            host =>
            {
                VSound.Play("back");
                Assert.Equal("back", Assert.Single(VSound.clips).clipName);
                // The host's log spans both engines. The single line comes from the first one; the
                // second finds the clip and adds none.
                Assert.Single(host.Logs.Lines, l => l == "Не найден звук: back");
            }),
        ["quest progress"] = new(
            _ => Heard.Add(QuestManager.ProgressReported.Subscribe(r => Heard.Names.Add(r.Type.ToString()))),
            _ =>
            {
                var now = new List<QuestManager.QuestType>();
                using var sub = QuestManager.ProgressReported.Subscribe(r => now.Add(r.Type));
                QuestManager.Report(QuestManager.QuestType.Shoot, 0, 1);
                Assert.Empty(Heard.Names);
                // The new subscriber does hear the report, so the empty list above is not due to
                // reporting being dead.
                Assert.Equal([QuestManager.QuestType.Shoot], now);
            }),
        ["animator events"] = new(
            _ => Heard.Add(VAnimatorEvent.eventAnima.Subscribe(Heard.Names.Add)),
            _ =>
            {
                new SceneObject("weapon").AddComponent<VAnimatorEvent>().SendEvent("shell");
                Assert.Empty(Heard.Names);
            }),
        ["range timer"] = new(
            _ =>
            {
                GameTimer.isStartTimer = true;
                GameTimer.IsRewardOffered = () => true;
                GameTimer.ChangeThePanelState = (_, panel) => Heard.Names.Add(panel);
            },
            host =>
            {
                var timer = new SceneObject("GameTimer").AddComponent<GameTimer>();
                host.Advance(GameTimer.FIRST_TIME + 1);
                // The old engine had started the timer. More than its full time has passed and it
                // has not moved, so the start flag was reset.
                Assert.Equal(GameTimer.FIRST_TIME, timer.timer);
                Assert.Empty(Heard.Names);
            }),
        ["pose animators"] = new(
            _ => Pose("slide"),
            _ =>
            {
                var fresh = Pose("slide");
                Assert.Equal([fresh], VStateAnimator.FindAll("slide"));
            }),
        ["switches"] = new(
            _ =>
            {
                VPreferences.soundEnabled.Value = false;
                Heard.Add(VPreferences.soundEnabled.Subscribe(on => Heard.Names.Add(on ? "on" : "off")));
                // Discards whatever was delivered on subscribing, so that only changes made after
                // the restart could show up.
                Heard.Names.Clear();
            },
            host =>
            {
                Assert.False(VPreferences.soundEnabled.Value); // read again from the store
                VPreferences.soundEnabled.Value = true;
                Assert.Empty(Heard.Names);
                // The fallback of -1 tells a switch that was never written from one stored as 1.
                Assert.Equal(1, host.Prefs.GetInt(VPreferences.SoundKey, -1));
            }),
        ["missing progress"] = new(
            _ => Assert.Null(Setting.Instance),
            host =>
            {
                Assert.Null(Setting.Instance);
                Assert.Null(Setting.Instance);
                // Three lookups give two lines: one from the first engine and one for both lookups
                // in the second, so the message comes once per engine.
                Assert.Equal(2, host.Logs.Lines.Count(l => l.Contains("Setting was not found")));
            }),
        ["kept objects"] = new(
            _ => Assert.True(new SceneObject("Audio").KeepAcrossLoads(true)),
            _ =>
            {
                var fresh = new SceneObject("Audio");
                Assert.True(fresh.KeepAcrossLoads(true));
                Assert.Equal([fresh], SceneObjectExtensions.ddolObjects);
            }),
        ["host"] = new(
            host => HostBridge.Attach(host.Engine, new FakeHostApplication()),
            _ => Assert.Null(HostBridge.Host)),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_new_engine_starts_clean(string service)
    {
        var c = Cases[service];
        // Heard is static and shared by all cases, so it is emptied before the run and again in
        // the finally block, even when an assertion fails.
        Heard.Clear();
        using var host = new TestHost(configure: GameBoot.RegisterContent);
        try
        {
            c.First(host);
            host.Step();
            // The subscriptions are left in place on purpose across this call; disposing them
            // earlier would make the listener checks pass trivially.
            host.Restart();
            c.Next(host);
        }
        finally { Heard.Clear(); }
    }

    [Fact]
    public void With_no_engine_running_a_facade_warns_and_keeps_nothing()
    {
        // There is no TestHost to collect log lines here, so a sink is attached directly and
        // removed in the finally block.
        var logs = CaptureLogSink.Attach();
        try
        {
            GameTimer.isStartTimer = true;
            // The write above is dropped, not stored for a later engine, and reading gives the
            // default.
            Assert.False(GameTimer.isStartTimer);
            Assert.Contains(logs.Lines, l => l.Contains("GameTimerService was used with no engine running"));
        }
        finally { logs.Dispose(); }
    }

    private static VButton Button(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        return o.AddComponent<VButton>(b => b.nameObject = name);
    }

    /// <summary>
    /// Creates a pool whose template is an inactive object with a VItem, and returns the name so
    /// that the call can be nested in VPool.GetItem.
    /// </summary>
    private static string Pool(string name)
    {
        var template = new SceneObject("row");
        template.AddComponent<VItem>();
        template.SetActive(false);
        new SceneObject("pools").AddComponent<VPool>(p => p.poolSetupList = [new VPool.Pool { name = name, template = template }]);
        return name;
    }

    private static VStateAnimator Pose(string name) =>
        new SceneObject(name).AddComponent<VStateAnimator>(a => a.nameObj = name);

    /// <summary>What listeners of the first engine heard afterwards; they must hear nothing.</summary>
    private static class Heard
    {
        public static readonly List<string> Names = [];
        private static readonly List<IDisposable> Subscriptions = [];

        public static void Add(IDisposable subscription) => Subscriptions.Add(subscription);

        public static void Clear()
        {
            // Disposed before the list is cleared, because the list holds the only references
            // through which these subscriptions can be ended.
            foreach (var s in Subscriptions) s.Dispose();
            Subscriptions.Clear();
            Names.Clear();
        }
    }
}
