/*
 * Shared set-up for the quest tests. Host builds a test host with two scenes that differ only in
 * name, and Start loads one and returns its manager. Tuning, Row and Quest build the data, and
 * SetSlots puts known quests into a started manager. The remaining helpers read coins and stored
 * records, and CountingOutput replaces the audio output so that sounds can be counted.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using static Brasswork.Game.Quests.QuestManager;

namespace Brasswork.Game.Tests.Quests;

/// <summary>Hosts whose scenes "Range" and "1_Main" each hold a Setting and a QuestManager with the given tuning.</summary>
internal static class QuestTestKit
{
    /// <summary>
    /// Coin rises count as progress in this scene but not in the main one, which is the menu, so
    /// the tests start here unless they ask otherwise.
    /// </summary>
    public const string RangeScene = "Range";
    public const string MainScene = "1_Main";
    public const int Reward = 150;

    /// <summary>A tuning of <paramref name="maxQuests"/> slots paying <see cref="Reward"/> a quest.</summary>
    public static QuestTuning Tuning(int maxQuests, params QuestTypeInfo[] rows) =>
        new() { maxQuests = maxQuests, rewardAmount = Reward, typeSettings = [.. rows] };

    /// <summary>
    /// The defaults describe a plain type that starts at 10, grows by 5 and has a ceiling of 1000,
    /// far enough away not to run out in a short test.
    /// </summary>
    public static QuestTypeInfo Row(QuestType type, int min = 10, int step = 5, int max = 1000, int orderMin = 1,
        bool hasParam = false, int paramMin = 0, int paramMax = 0) => new()
    {
        type = type,
        hasTypeParam = hasParam,
        typeParamMin = paramMin,
        typeParamMax = paramMax,
        orderMin = orderMin,
        requirementMin = min,
        requirementStep = step,
        requirementMax = max,
    };

    /// <summary>Bullseye, Reload and Money, none with a parameter.</summary>
    public static QuestTuning ThreePlain() =>
        Tuning(3, Row(QuestType.Bullseye), Row(QuestType.Reload), Row(QuestType.Money, min: 100, step: 100));

    /// <summary>
    /// Both scenes get the same tuning and seed. Passing the same data folder to two hosts in turn
    /// lets the second read what the first stored.
    /// </summary>
    public static TestHost Host(QuestTuning tuning, int seed = 1, DataBase? db = null, string? dataFolder = null) =>
        new([Scene(RangeScene, tuning, seed, db), Scene(MainScene, tuning, seed, db)], dataFolder: dataFolder,
            configure: GameBoot.RegisterContent);

    private static SceneBuilder Scene(string name, QuestTuning tuning, int seed, DataBase? db) => new DelegateSceneBuilder(name, _ =>
    {
        // Without a given database the component keeps the one it has.
        new SceneObject("Setting").AddComponent<Setting>(s => { if (db != null) s.db = db; });
        new SceneObject("QuestManager").AddComponent<QuestManager>(q =>
        {
            tuning.ApplyTo(q);
            // A fresh generator with a fixed seed for each manager makes its picks repeatable from
            // one run to the next.
            q.random = new Random(seed);
        });
    });

    /// <summary>Loads <paramref name="scene"/> and returns its manager.</summary>
    public static QuestManager Start(TestHost host, string scene = RangeScene)
    {
        host.LoadScene(scene);
        host.Step();
        var manager = QuestManager.Instance ?? throw new InvalidOperationException("no QuestManager");
        // Guards against testing a manager left over from the scene loaded before.
        Assert.Equal(scene, manager.SceneObject.Scene!.Name);
        return manager;
    }

    public static QuestInfo Quest(int order, QuestType type, int requirement, int progress = 0, int param = 0, bool rewarded = false) =>
        new() { order = order, type = type, typeParam = param, requirement = requirement, progress = progress, wasRewarded = rewarded };

    /// <summary>Puts these quests into the slots, as if they had been generated.</summary>
    public static void SetSlots(QuestManager manager, params QuestInfo[] quests)
    {
        // The list is changed in place and then saved, so memory and store agree before the test
        // acts. The type counters are not raised for these quests.
        manager.currentQuests.Clear();
        manager.currentQuests.AddRange(quests);
        manager.Save();
    }

    /// <summary>
    /// Returns null when the slot has no record, which keeps a missing key apart from an empty
    /// text.
    /// </summary>
    public static string? Stored(TestHost host, int slot) => host.Prefs.GetString(QUEST_KEY + slot, null);

    public static int Coins(TestHost host) => Setting.Instance!.COIN.Value;

    /// <summary>
    /// Reads the coins from the saved record instead of the live Setting, to show that a change has
    /// really been stored.
    /// </summary>
    public static int StoredCoins(TestHost host) => Brasswork.Game.Tests.Progress.ProgressTestSupport.StoredRecord(host.Prefs).coin;

    /// <summary>Counts the starts of every clip by name; installed as the host's audio output.</summary>
    public sealed class CountingOutput : IAudioOutput
    {
        public Dictionary<string, int> Starts { get; } = [];

        /// <summary>
        /// A clip may be named by its bare name or by its full resource path, so the starts under
        /// both names are added up.
        /// </summary>
        public int StartsOf(string clip) => Starts.GetValueOrDefault(clip) + Starts.GetValueOrDefault(VSoundPath(clip));

        private static string VSoundPath(string clip) => Brasswork.Game.UI.VSound.RESOURCES_SOUND_PATH + "/" + clip;

        public static CountingOutput Install(TestHost host)
        {
            var output = new CountingOutput();
            // Starts made before this point went to the previous output and are not counted.
            host.Engine.Get<AudioSystem>().Output = output;
            return output;
        }

        /// <summary>
        /// Counts each start, whatever the voice or volume. The other members do nothing, because
        /// the tests only ask how often a clip was started.
        /// </summary>
        public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds) =>
            Starts[clip.Name] = Starts.GetValueOrDefault(clip.Name) + 1;
        public void UploadClip(AudioClip clip) { }
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public void SetLoop(int voice, bool loop) { }
        public void SetMasterVolume(float volume) { }
    }
}
