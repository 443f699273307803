using Brasswork.Engine;
using R3;

namespace Brasswork.Game.Progress;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// Four on/off switches bound to their keys: the stored value is read on first use and every later
/// value is written back at once. Camera and light are never both on; turning one on turns the
/// other off.
/// </summary>
/// <remarks>
/// The switches belong to the running engine (its <see cref="ProgressService"/>) and to the store
/// they were read from: a new engine, or another store attached to it, reads them afresh.
/// </remarks>
public static class VPreferences
{
    public const string SoundKey = "SoundEnabled";
    public const string VibrationKey = "VibrationEnabled";
    public const string CameraKey = "CameraEnabled";
    public const string LightKey = "LightEnabled";

    public static ObservableValue<bool> soundEnabled => Current.Sound;
    public static ObservableValue<bool> vibrationEnabled => Current.Vibration;
    public static ObservableValue<bool> cameraEnabled => Current.Camera;
    public static ObservableValue<bool> lightEnabled => Current.Light;

    private static Switches Current
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            var store = engine is { HasPrefs: true } ? engine.Prefs : null;
            return GameServices.Of<ProgressService>().SwitchesFor(store);
        }
    }

    internal sealed class Switches : IDisposable
    {
        public readonly ObservableValue<bool> Sound = new(true);
        public readonly ObservableValue<bool> Vibration = new(true);
        public readonly ObservableValue<bool> Camera = new(false);
        public readonly ObservableValue<bool> Light = new(true);
        private readonly SubscriptionBag _bag = new();

        public Switches(PrefsStore? store)
        {
            Store = store;
            if (store == null) return;
            Bind(store, Sound, SoundKey, 1, null);
            Bind(store, Vibration, VibrationKey, 1, null);
            Bind(store, Camera, CameraKey, 0, () => Light.Value = Light.Value && !Camera.Value);
            Bind(store, Light, LightKey, 1, () => Camera.Value = Camera.Value && !Light.Value);
        }

        public PrefsStore? Store { get; }

        private void Bind(PrefsStore store, ObservableValue<bool> value, string key, int absent, Action? afterStore)
        {
            // Any positive number reads as on; writing the value back normalises it to 1 or 0.
            value.Value = store.GetInt(key, absent) > 0;
            value.Subscribe(on =>
            {
                store.SetInt(key, on ? 1 : 0);
                afterStore?.Invoke();
            }).AddTo(_bag);
        }

        public void Dispose() => _bag.Dispose();
    }
}
