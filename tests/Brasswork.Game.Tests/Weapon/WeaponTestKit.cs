/*
 * Builds a small weapon scene in code and drives it without real input or audio. The WeaponRig
 * constructor creates a host whose scene builder calls Build, attaches the fake application and
 * the SoundRecorder, then loads the scene and runs one frame. Tests then change mode or weapon,
 * publish button and animation events, and read back texts, images, poses and recorded sounds.
 * Lookups such as Mode, Hammer and Click go through static members, so they need the loaded scene,
 * and the rig must be disposed to release its host.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Effects;
using Brasswork.Game.Controls;
using Brasswork.Game.Economy;
using Brasswork.Game.Progress;
using Brasswork.Game.Tests.App;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using PoseState = Brasswork.Game.Controls.VStateAnimator.State;

namespace Brasswork.Game.Tests.Weapons;

/// <summary>A small game scene: a controller, fixture weapons made of a few objects, the named texts,
/// buttons and pose animators it drives, a host, a floor, and a record of every sound started.</summary>
internal sealed class WeaponRig : IDisposable
{
    /// <summary>
    /// The scene builder is registered under this name and LoadScene asks for it, so both must use
    /// the same value.
    /// </summary>
    public const string SceneName = "Game";

    /// <summary>A fixture weapon: class, capacities, hammer and shot interval.</summary>
    public sealed record Spec(Brasswork.Game.Weapons.Weapon.TypeWeapon Type, int Ammo, int AmmoPlus, bool Hammer = false, float TimeShot = 0.2f);

    public static readonly Spec Pistol = new(Brasswork.Game.Weapons.Weapon.TypeWeapon.pistol, 15, 25, Hammer: true);
    /// <summary>
    /// Three rounds at 0.1 s apart empty the magazine quickly: at the default frame time of 0.01 s,
    /// a shot interval is about ten frames.
    /// </summary>
    public static readonly Spec Smg = new(Brasswork.Game.Weapons.Weapon.TypeWeapon.smg, 3, 5, TimeShot: 0.1f);
    public static readonly Spec Rifle = new(Brasswork.Game.Weapons.Weapon.TypeWeapon.rifl, 20, 30, TimeShot: 0.1f);

    public TestHost Host { get; }
    public FakeHostApplication HostApp { get; }
    public SoundRecorder Sounds { get; } = new();
    /// <summary>
    /// Looked up on each access, so it follows the current instance, and it throws a named error
    /// where a null would fail later and less clearly.
    /// </summary>
    public GameMode Mode => GameMode.Instance ?? throw new InvalidOperationException("no GameMode");
    public Setting Setting => Setting.Instance ?? throw new InvalidOperationException("no Setting");

    /// <summary>A rig with weapons by weapon number; the controller is enabled in the edit mode with weapon 0.</summary>
    public WeaponRig(Spec[] weapons, bool rewards = false, double frameTime = 0.01, Action<GameMode>? setup = null)
    {
        HostApp = new FakeHostApplication { Reward = rewards };
        // Build sits in a delegate, so its objects are created when the host builds the scene, not
        // while these arguments are evaluated.
        Host = new TestHost([new DelegateSceneBuilder(SceneName, _ => Build(weapons, setup))], frameTime: frameTime,
            configure: GameBoot.RegisterContent);
        HostBridge.Attach(Host.Engine, HostApp);
        // The recorder is connected before the scene loads, so sounds started by the scene itself
        // reach it and can be cleared below.
        Host.Engine.Get<AudioSystem>().Output = Sounds;
        Host.LoadScene(SceneName);
        // Runs one frame before the constructor returns, so a test meets a scene that has already
        // updated once.
        Host.Step();
        // The scene's ambience starts with the controller; the tests listen to what comes after.
        Sounds.Starts.Clear();
    }

    public void Dispose() => Host.Dispose();

    public Brasswork.Game.Weapons.Weapon Gun(int number) => Mode.weaponList[number];

    /// <summary>
    /// Takes the first animator registered under the name; Build makes one for each, and indexing
    /// throws if there is none.
    /// </summary>
    public VStateAnimator Hammer => VStateAnimator.FindAll("hammer")[0];
    public VStateAnimator Trigger => VStateAnimator.FindAll("trigger")[0];

    /// <summary>
    /// Inactive objects are searched as well, so a counter can be read while it is hidden. First
    /// throws when no text has the name.
    /// </summary>
    public string Text(string name) => Host.Engine.Scenes.FindAll<VTextValue>(includeInactive: true)
        .First(t => t.nameText == name).SceneObject.GetComponent<Text>()!.Value;

    public Image ButtonImage(string name) => VButton.GetButton(name)!.image!;

    /// <summary>
    /// Publishes the click directly, so layout, pointer position and hit testing play no part.
    /// </summary>
    public void Click(string button) => VButton.onClick.Publish(VButton.GetButton(button)!);

    /// <summary>
    /// Publishes on the shared event directly, so the test chooses the exact moment at which
    /// listeners receive the name.
    /// </summary>
    public void Event(string name) => VAnimatorEvent.eventAnima.Publish(name);

    /// <summary>Enters the fire mode with the weapon set up again, as a range entry does.</summary>
    public void ToFireMode()
    {
        // The flag changes before SetStart, so that the setup runs with the fire mode already in
        // force.
        Mode.isEditMode.Value = false;
        Mode.SetStart();
    }

    /// <summary>Chooses a weapon and sets it up, as the weapon list does.</summary>
    public void Choose(int number)
    {
        // SetStart takes no weapon number, so the choice must be stored in the settings before the
        // call.
        Setting.gb.choose = number;
        Mode.SetStart();
    }

    /// <summary>Spent shells and dropped magazines in the scene (copies at the root).</summary>
    public List<SceneObject> Roots(string name) =>
        Host.Engine.Scenes.ActiveScene.RootObjects.Where(o => !o.IsDestroyed && o.Name.StartsWith(name, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Creates the settings, rewards, texts, buttons and animators first and GameMode last, so that
    /// what the controller looks up already exists when it is added.
    /// </summary>
    private void Build(Spec[] specs, Action<GameMode>? setup)
    {
        new SceneObject("Constant").AddComponent<Constant>(c => c.isTest = false);
        new SceneObject("Setting").AddComponent<Setting>();
        new SceneObject("RewardNode").AddComponent<RewardNode>();
        var rewards = new SceneObject("RewardController");
        foreach (var canvas in new[] { RewardController.PortraitCanvasName, RewardController.LandscapeCanvasName })
        {
            var c = new SceneObject(canvas, rewards);
            c.AddComponent<RewardCanvas>();
            new SceneObject(GameMode.FREE_RELOAD_PANEL, c).SetActive(false);
        }
        // Added after its canvases and their inactive panels, so the children are in place when
        // the controller arrives.
        rewards.AddComponent<RewardController>();

        foreach (var name in new[] { "ammo_fire", "ammo_edit" })
        {
            var o = new SceneObject(name);
            o.AddComponent<Text>();
            o.AddComponent<VTextValue>(t => { t.nameText = name; t.isOtherType = true; });
        }
        // These names are the keys that Click and ButtonImage pass to VButton.GetButton.
        foreach (var name in new[] { "reload_edit", "reload_fire", "shot" })
        {
            var o = new SceneObject(name);
            o.AddComponent<Image>();
            o.AddComponent<VButton>(b => b.nameObject = name);
        }
        foreach (var name in new[] { "trigger", "hammer" })
        {
            new SceneObject(name + "_part").AddComponent<VStateAnimator>(a =>
            {
                // Lookups use this name, not the scene object's name, which carries the suffix
                // _part.
                a.nameObj = name;
                // The two states differ only in their first vector, by a whole unit along Z, so a
                // test can easily tell which one is applied.
                a.stateList = [new PoseState(Vector3.Zero, Vector3.Zero, Vector3.One), new PoseState(Vector3.UnitZ, Vector3.Zero, Vector3.One)];
            });
        }
        var floor = new SceneObject("floor");
        // A box 0.4 high centred at -0.6 has its top at -0.4, which leaves room below the weapons
        // at the origin for shells and magazines to fall.
        floor.Transform.Position = new Vector3(0, -0.6f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 0.4f, 20));

        var holder = new SceneObject("holder");
        // The position in specs becomes the weapon number, used by Gun and Choose and in the
        // object name.
        var weapons = specs.Select((s, i) => MakeWeapon($"weapon_{i}", s, holder.Transform)).ToList();
        var shell = WeaponTemplates.Shell(Brasswork.Engine.Engine.Current);
        new SceneObject("GameMode").AddComponent<GameMode>(m =>
        {
            m.weaponList = weapons;
            m.mainWeaponTrans = holder.Transform;
            m.shellObj = shell;
            // A fixed seed makes the random choices repeat from run to run.
            m.random = new Random(7);
            // Both tables get one entry per weapon, so indexing them by weapon number stays in
            // range. Every amount in the second table is larger, which shows in a result which
            // table was used.
            for (int i = 0; i < specs.Length; i++)
            {
                m.bulletCostList.Add(new GameMode.BulletCost(10, 6, 4, 2, 12));
                m.bulletCost2List.Add(new GameMode.BulletCost(16, 10, 6, 3, 20));
            }
            // Runs after the fixture values are set, so a test can override any of them.
            setup?.Invoke(m);
        });
    }

    /// <summary>A weapon of a few objects: a magazine with a box mesh, a shell port, a muzzle with flash and smoke preset.</summary>
    public static Brasswork.Game.Weapons.Weapon MakeWeapon(string name, Spec spec, Transform parent)
    {
        var o = new SceneObject(name, parent);
        // The free pose is a sibling of the weapon, not its child, so moving the weapon does not
        // move this reference.
        var free = new SceneObject(name + "_free_pose", parent);
        free.Transform.LocalPosition = new Vector3(0, 0.1f, 0.5f);
        free.Transform.LocalRotation = Mathx.Euler(0, 30, 0);
        var magazine = new SceneObject("magazine", o);
        magazine.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        magazine.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Box(0.02f, 0.06f, 0.03f));
        magazine.AddComponent<MeshRenderer>();
        var port = new SceneObject("shell_port", o);
        port.Transform.LocalPosition = new Vector3(0.012f, 0.01f, 0);
        var muzzle = new SceneObject("muzzle", o);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.12f);
        var flash = WeaponEffects.Flash(muzzle.Transform);
        var smoke = WeaponEffects.SmokePreset(muzzle.Transform);
        smoke.AddComponent<SelfRemovingEffect>();
        // The weapon component is added once its parts exist, so its references can all be filled
        // in the configuring callback.
        return o.AddComponent<Weapon>(w =>
        {
            w.typeWeapon = spec.Type;
            w.ammo = spec.Ammo;
            w.ammoPlus = spec.AmmoPlus;
            w.isHammer = spec.Hammer;
            w.timeShot = spec.TimeShot;
            w.magazineObj = magazine;
            w.shellPath = port.Transform;
            w.fieryShotEffect = flash;
            w.particleSmokePreset = smoke;
            w.independentTransformRef = free.Transform;
        });
    }
}

/// <summary>An audio output that records every clip started, with its pitch and the game time.</summary>
internal sealed class SoundRecorder : IAudioOutput
{
    public List<(string Clip, float Pitch, double Time)> Starts { get; } = [];

    /// <summary>
    /// Strips the resource folder and its slash, so tests can name clips by their short names; a
    /// name without that prefix is kept as it is.
    /// </summary>
    private static string Bare(string clip) => clip.StartsWith(VSound.RESOURCES_SOUND_PATH + "/", StringComparison.Ordinal)
        ? clip[(VSound.RESOURCES_SOUND_PATH.Length + 1)..] : clip;

    /// <summary>
    /// Builds a new list on each call, in starting order, so a copy taken earlier does not grow
    /// with later sounds.
    /// </summary>
    public List<string> Clips => Starts.Select(s => s.Clip).ToList();
    public int Count(string clip) => Starts.Count(s => s.Clip == clip);

    /// <summary>
    /// Looping and one-shot clips are recorded alike, stamped with game time, so intervals between
    /// shots can be measured in simulated seconds.
    /// </summary>
    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds) =>
        Starts.Add((Bare(clip.Name), pitch, Brasswork.Engine.Time.Now));
    /// <summary>
    /// The remaining calls do nothing, so a sound that is stopped or paused still counts as
    /// started.
    /// </summary>
    public void UploadClip(AudioClip clip) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public void SetMasterVolume(float volume) { }
}
