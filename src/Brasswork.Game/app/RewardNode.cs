using Brasswork.Engine;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// Receives the host's answers (rewarded video seen, purchase done, order redelivered) and watches the
/// Delete key, which asks before deleting every stored key. Kept alive across scene loads.
/// </summary>
public sealed class RewardNode : Component
{
    internal const int MaxOrderNumberLength = 64;

    /// <summary>The confirmation asked before the stored data is deleted.</summary>
    public DeletePrompt? deletePrompt;

    public static RewardNode? Instance => SceneSingleton<RewardNode>.Instance;

    protected override void Awake()
    {
        if (SceneObject.IsDestroyed || !SceneObject.KeepAcrossLoads(true)) return;
        if (SceneSingleton<RewardNode>.Instance == null) SceneSingleton<RewardNode>.Set(this);
        deletePrompt ??= SceneObject.GetComponent<DeletePrompt>() ?? SceneObject.AddComponent<DeletePrompt>();
    }

    protected override void Update()
    {
        if (deletePrompt == null) return;
        if (deletePrompt.IsOpen)
        {
            if (Input.GetKeyDown(Key.Escape)) deletePrompt.Close();
        }
        else if (Input.GetKeyDown(Key.Delete)) deletePrompt.Open();
    }

    /// <summary>
    /// An answer from the host, by name: "RewardSuccess", "buySuccess" or "budan" (with the order
    /// number). Call on the main thread, between or during frames.
    /// </summary>
    /// <returns>False when the answer was not understood or nobody could take it.</returns>
    public static bool Receive(string method, string? arg)
    {
        var node = Instance;
        if (node == null)
        {
            Log.Warning($"No RewardNode is running; the host's answer {Shorten(method)} is dropped");
            return false;
        }
        switch (method)
        {
            case "RewardSuccess": node.RewardSuccess(); return true;
            case "buySuccess": node.buySuccess(); return true;
            case "budan": return node.budan(arg);
            default:
                Log.Warning($"Unknown host answer {Shorten(method)}; ignored");
                return false;
        }
    }

    /// <summary>The host reports a watched rewarded video: the waiting request grants it.</summary>
    public void RewardSuccess()
    {
        Log.Info("RewardSuccess");
        Constant.Current.rewardEvent?.Invoke();
    }

    /// <summary>The host reports a completed purchase.</summary>
    public void buySuccess()
    {
        Log.Info("buySuccess");
        Constant.Current.orderEvent?.Invoke();
    }

    /// <summary>The host redelivered order <paramref name="sNum"/>; it is marked under "budan" + number.</summary>
    public bool budan(string? sNum)
    {
        if (!IsOrderNumber(sNum))
        {
            Log.Warning("budan: the host's order number is not valid; nothing is stored");
            return false;
        }
        Log.Info("budan" + sNum);
        var engine = Engine.Current;
        if (!engine.HasPrefs)
        {
            Log.Error("No preferences store: order " + sNum + " is not marked");
            return false;
        }
        engine.Prefs.SetInt("budan" + sNum, 1);
        return true;
    }

    /// <summary>The order number becomes part of a stored key: a short run of letters, digits, '-', '_' or '.'.</summary>
    internal static bool IsOrderNumber(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxOrderNumberLength) return false;
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.')) return false;
        return true;
    }

    private static string Shorten(string? s) =>
        s == null ? "(nothing)" : s.Length <= 32 ? s : s[..32] + "…";
}
