using System.Text;
using Brasswork.Engine;
using Brasswork.Game.App;
using Brasswork.Game.Progress;

namespace Brasswork.Desktop.Host;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// The host application of the desktop: it answers the game's bridge from its settings and shows
/// its own rewarded video, purchase confirmation, tips and advert cards on a canvas above the game.
/// Answers go back through <see cref="RewardNode.Receive"/>. Every call is logged.
/// </summary>
public sealed class DesktopHost : IHostApplication
{
    /// <summary>Above every canvas of the game, its delete prompt included.</summary>
    public const int SortOrder = 2000;
    public const string RootName = "DesktopHost";
    internal const int MaxLoggedArgLength = 80;

    private readonly EngineCore _engine;
    private HostOverlay? _overlay;

    private DesktopHost(EngineCore engine, DesktopHostSettings settings)
    {
        _engine = engine;
        Settings = settings;
    }

    public DesktopHostSettings Settings { get; }

    /// <summary>
    /// Plugs a desktop host into <paramref name="engine"/> (call before <see cref="GameBoot.Start"/>):
    /// the game's bridge then talks to it whenever its test mode is off.
    /// </summary>
    public static DesktopHost Attach(EngineCore engine, DesktopHostSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var host = new DesktopHost(engine, settings ?? DesktopHostSettings.Default);
        HostBridge.Attach(engine, host);
        Log.Info("Desktop host attached: " + host.Settings);
        // The overlay is drawn with the game's art, before the boot would register it.
        GameBoot.RegisterContent(engine);
        if (EngineCore.CurrentOrNull == engine) host.EnsureOverlay();
        return host;
    }

    /// <summary>The host's canvas; built (again) when it is missing.</summary>
    internal HostOverlay? Overlay => EnsureOverlay();

    private HostOverlay? EnsureOverlay()
    {
        if (_overlay.IsAlive() && !_overlay!.SceneObject.IsDestroyed) return _overlay;
        if (EngineCore.CurrentOrNull != _engine)
        {
            Log.Error("Desktop host: its engine is not the running one; nothing is shown");
            return null;
        }
        // A host attached earlier in this run leaves its canvas behind; two would answer one click twice.
        foreach (var stale in SceneObject.FindObjectsOfType<HostOverlay>())
            if (stale != _overlay) SceneObject.Destroy(stale.SceneObject);
        _overlay = HostOverlay.Build();
        return _overlay;
    }

    // ------------------------------------------------------------------ the bridge's calls

    /// <summary>A notice from the desktop itself (not the game), over everything, for <paramref name="seconds"/>.</summary>
    internal void ShowNotice(string text, float seconds) => Overlay?.Toasts.Show(text, seconds);

    public void Call(string method, params object[] args) => Invoke(method, args);

    public string? CallString(string method, params object[] args) => Invoke(method, args) as string;

    public bool CallBool(string method, params object[] args) => Invoke(method, args) is true;

    public int CallInt(string method, params object[] args) => Invoke(method, args) is int n ? n : 0;

    private object? Invoke(string method, object[]? args)
    {
        args ??= [];
        method ??= "";
        Log.Info($"Host call: {Shown(method)}({FormatArgs(args)})");
        switch (method)
        {
            case "getChannel": return Settings.Channel;
            case "getReward": return Settings.RewardsEnabled;
            case "getOrder": return Settings.PurchasesEnabled;
            case "getAge": return Settings.Age;
            case "openVideo": OpenVideo(); return null;
            case "pay":
                if (args.Length > 0 && args[0] is int num) Pay(num);
                else Log.Warning("Host: pay needs a pack number; nothing is bought");
                return null;
            case "showTip":
                Overlay?.Toasts.Show(args.Length > 0 ? args[0]?.ToString() ?? "" : "");
                return null;
            case "changeState": return null; // the desktop has no panels of its own to switch
            case "wuchu": Overlay?.Offer.Open(); return null;
            case "openNativeIcon": Overlay?.Native.Open(); return null;
            case "closeNativeIcon": Overlay?.Native.Close(); return null;
            case "clickYS": OpenPrivacyPage(); return null;
            case "moreGame":
                Log.Info("No more-games page on the desktop");
                Overlay?.Toasts.Show(HostTexts.NoMoreGames);
                return null;
            case "exit": Application.Quit(); return null;
            default:
                Log.Warning($"Host: unknown method {Shown(method)}; ignored");
                return null;
        }
    }

    private void OpenVideo()
    {
        if (!Settings.RewardsEnabled)
        {
            Log.Warning("Rewarded videos are off on this host: no video, no reward");
            return;
        }
        Overlay?.Video.Open();
    }

    private void Pay(int num)
    {
        if (!Settings.PurchasesEnabled)
        {
            Log.Warning("Purchases are off on this host: nothing is bought");
            return;
        }
        Overlay?.Purchase.Open(num);
    }

    private static void OpenPrivacyPage()
    {
        var url = PrivacyLink();
        if (url == null)
        {
            Log.Info("No privacy page configured");
            return;
        }
        Application.OpenUrl(url);
    }

    /// <summary>The chosen account's privacy-policy link, when it is a web address.</summary>
    internal static string? PrivacyLink()
    {
        var accounts = SceneObject.FindObjectOfType<Setting>() != null ? Setting.Instance?.ab : null;
        accounts ??= AccountBase.Load();
        var values = accounts.GetAccounts()?.value;
        var link = values != null && values.Length >= AccountBase.ValueCount ? values[4] : null;
        // Only a web page goes to the system's opener: never a file, a program or another scheme.
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp ? uri.AbsoluteUri : null;
    }

    // ------------------------------------------------------------------ log lines

    internal static string FormatArgs(object[] args)
    {
        if (args.Length == 0) return "";
        var sb = new StringBuilder();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Shown(Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture) ?? "null"));
        }
        return sb.ToString();
    }

    /// <summary>One line, bounded: control characters cannot start a fake log line.</summary>
    internal static string Shown(string s)
    {
        var shown = s.Length <= MaxLoggedArgLength ? s : s[..MaxLoggedArgLength] + "…";
        foreach (char ch in shown)
        {
            if (!char.IsControl(ch)) continue;
            var chars = shown.ToCharArray();
            for (int i = 0; i < chars.Length; i++)
                if (char.IsControl(chars[i])) chars[i] = ' ';
            return new string(chars);
        }
        return shown;
    }
}
