using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>
/// The one bridge to the host application: channel, reward and purchase flags, rewarded videos,
/// purchases, tips, adverts and panel states. In test mode nothing reaches the host and the getters
/// answer fixed test values; with no host attached the getters answer the last cached values.
/// </summary>
public sealed class Constant : Component
{
    /// <summary>Host strings longer than this are not a channel word; the cached value is kept.</summary>
    internal const int MaxHostStringLength = 64;

    /// <summary>Test mode; on unless the scene turns it off.</summary>
    public bool isTest = true;
    public bool bReward = true;
    public bool bOrder = false;
    public string sChannel = "xiaomi";
    public int nAge = 8;
    public PendingCall? rewardEvent;
    public PendingCall? orderEvent;

    /// <summary>The first Constant created in this run (null when there is none).</summary>
    public static Constant? instance => SceneSingleton<Constant>.Instance;

    protected override void Awake()
    {
        if (SceneObject.IsDestroyed) return; // a copy that is removing itself
        rewardEvent ??= new PendingCall();
        orderEvent ??= new PendingCall();
        if (SceneSingleton<Constant>.Instance == null) SceneSingleton<Constant>.Set(this);
    }

    /// <summary>The running bridge; one in test mode is made when no scene supplied it.</summary>
    internal static Constant Current
    {
        get
        {
            var c = instance;
            if (c != null) return c;
            Log.Warning("Constant is missing from the scenes; a test-mode one is created");
            var go = new SceneObject("Constant");
            go.AddComponent<UniqueKeptObject>();
            c = go.AddComponent<Constant>();
            SceneSingleton<Constant>.Set(c); // also when it was created during a scene build
            c.rewardEvent ??= new PendingCall();
            c.orderEvent ??= new PendingCall();
            return c;
        }
    }

    /// <summary>The host, when calls are meant to reach it (test mode off and a host attached).</summary>
    private IHostApplication? HostForCalls => isTest ? null : HostBridge.Available;

    // ------------------------------------------------------------------ getters

    public static string getChannel()
    {
        var c = Current;
        string value;
        if (c.isTest) value = "none";
        else
        {
            var host = c.HostForCalls;
            if (host != null && TryHost(() => host.CallString("getChannel"), "getChannel", out var s))
            {
                if (s != null && s.Length <= MaxHostStringLength) c.sChannel = s;
                else Log.Warning("getChannel: the host's answer is not a channel word; the last channel is kept");
            }
            value = c.sChannel;
        }
        Log.Info("getChannel：" + value);
        return value;
    }

    public static bool getReward()
    {
        var c = Current;
        bool value;
        if (c.isTest) value = false;
        else
        {
            var host = c.HostForCalls;
            if (host != null && TryHost(() => host.CallBool("getReward"), "getReward", out var b)) c.bReward = b;
            value = c.bReward;
        }
        Log.Info("getReward：" + value);
        return value;
    }

    public static bool getOrder()
    {
        var c = Current;
        bool value;
        if (c.isTest) value = false;
        else
        {
            var host = c.HostForCalls;
            if (host != null && TryHost(() => host.CallBool("getOrder"), "getOrder", out var b)) c.bOrder = b;
            value = c.bOrder;
        }
        Log.Info("getOrder：" + value);
        return value;
    }

    public static int getAge()
    {
        var c = Current;
        int value;
        if (c.isTest) value = 18;
        else
        {
            var host = c.HostForCalls;
            if (host != null && TryHost(() => host.CallInt("getAge"), "getAge", out var n)) c.nAge = n;
            value = c.nAge;
        }
        Log.Info("getAge：" + value);
        return value;
    }

    // ------------------------------------------------------------------ requests with an answer

    /// <summary>Shows a rewarded video; <paramref name="call"/> grants the reward when the host reports it.
    /// Only the newest request is answered.</summary>
    public static void openVideo(Action call)
    {
        var c = Current;
        Log.Info("openVideo");
        c.rewardEvent!.RemoveAllListeners();
        var host = c.HostForCalls;
        if (host == null) { call(); return; }
        c.rewardEvent.AddListener(call);
        CallHost(host, "openVideo");
    }

    /// <summary>Opens purchase <paramref name="num"/>; <paramref name="call"/> runs when the host reports it.</summary>
    public static void pay(int num, Action call)
    {
        var c = Current;
        Log.Info("pay" + num);
        c.orderEvent!.RemoveAllListeners();
        var host = c.HostForCalls;
        if (host == null) { call(); return; }
        c.orderEvent.AddListener(call);
        CallHost(host, "pay", num);
    }

    // ------------------------------------------------------------------ notices and adverts

    public static void showTip(string s)
    {
        var c = Current;
        if (c.isTest) return;
        Log.Info("showTip：" + s);
        var host = c.HostForCalls;
        if (host != null) CallHost(host, "showTip", s ?? "");
    }

    /// <summary>Tells the host the game's panel state.</summary>
    public static void changeState(int num)
    {
        var c = Current;
        Log.Info("changeState" + num);
        var host = c.HostForCalls;
        if (host != null) CallHost(host, "changeState", num);
    }

    public static void wuchu() => Quiet("wuchu");
    public static void openNativeIcon() => Quiet("openNativeIcon");
    public static void closeNativeIcon() => Quiet("closeNativeIcon");
    public static void clickYS() => Quiet("clickYS");

    public static void moreGame()
    {
        var c = Current;
        Log.Info("moreGame");
        var host = c.HostForCalls;
        if (host != null) CallHost(host, "moreGame");
    }

    /// <summary>Closes the game: through the host when there is one, else by quitting directly.</summary>
    public static void exit()
    {
        var c = Current;
        Log.Info("exit");
        var host = c.HostForCalls;
        if (host != null) CallHost(host, "exit");
        else Application.Quit();
    }

    /// <summary>Operations that test mode silences completely, log line included.</summary>
    private static void Quiet(string method)
    {
        var c = Current;
        if (c.isTest) return;
        Log.Info(method);
        var host = c.HostForCalls;
        if (host != null) CallHost(host, method);
    }

    // ------------------------------------------------------------------ host calls

    private static void CallHost(IHostApplication host, string method, params object[] args)
    {
        try { host.Call(method, args); }
        catch (Exception ex) { Log.Error($"Host call {method} failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    private static bool TryHost<T>(Func<T> call, string method, out T value)
    {
        try
        {
            value = call();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Host call {method} failed: {ex.GetType().Name}: {ex.Message}; the last value is kept");
            value = default!;
            return false;
        }
    }

    /// <summary>Holds at most one callback waiting for the host's answer.</summary>
    public sealed class PendingCall
    {
        private Action? _call;

        public bool HasListener => _call != null;

        public void RemoveAllListeners() => _call = null;

        /// <summary>Replaces whatever was waiting.</summary>
        public void AddListener(Action call) => _call = call;

        /// <summary>Runs the waiting callback once; a repeated answer finds nothing to run.</summary>
        public bool Invoke()
        {
            var call = _call;
            _call = null;
            if (call == null) return false;
            call();
            return true;
        }
    }
}
