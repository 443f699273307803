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
/// The switches belong to the store they were read from. A game process has one engine and one
/// store, so they are process-wide; when the running engine's store is another one (a test host,
/// a relaunch in the same process) they are read again from that store, as on a fresh start.
/// </remarks>
public static class VPreferences
{
    public const string SoundKey = "SoundEnabled";
    public const string VibrationKey = "VibrationEnabled";
    public const string CameraKey = "CameraEnabled";
    public const string LightKey = "LightEnabled";

    private static Switches? _current;

    public static ObservableValue<bool> soundEnabled => Current.Sound;
    public static ObservableValue<bool> vibrationEnabled => Current.Vibration;
    public static ObservableValue<bool> cameraEnabled => Current.Camera;
    public static ObservableValue<bool> lightEnabled => Current.Light;

    /// <summary>Forgets the switches; the next use reads them from the store again.</summary>
    internal static void ResetForTests()
    {
        _current?.Dispose();
        _current = null;
    }

    private static Switches Current
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            var store = engine is { HasPrefs: true } ? engine.Prefs : null;
            var current = _current;
            if (current != null && ReferenceEquals(current.Store, store)) return current;
            current?.Dispose();
            if (store == null)
                Log.Error("VPreferences were used with no preferences store; the switches are not stored");
            return _current = new Switches(store);
        }
    }

    private sealed class Switches : IDisposable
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
