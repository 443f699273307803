using Brasswork.Engine;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// The host application the game runs inside (the desktop shell, or a test double). The game calls its
/// methods by name; the host answers later by name through <see cref="RewardNode.Receive"/>.
/// Arguments are strings and 32-bit integers only.
/// </summary>
public interface IHostApplication
{
    void Call(string method, params object[] args);
    string? CallString(string method, params object[] args);
    bool CallBool(string method, params object[] args);
    int CallInt(string method, params object[] args);
}

/// <summary>Where the host application is plugged in.</summary>
public static class HostBridge
{
    /// <summary>The running engine's host; set by the desktop (or a test) before the first frame.</summary>
    public static IHostApplication? Host
    {
        get => Engine.CurrentOrNull?.Get<AppService>().Host;
        set => GameServices.Of<AppService>().Host = value;
    }

    /// <summary>Plugs a host into <paramref name="engine"/> and tells it that one is attached.</summary>
    public static void Attach(Engine engine, IHostApplication host)
    {
        engine.Get<AppService>().Host = host;
        engine.Get<ApplicationState>().IsHostAttached = true;
    }

    public static void Detach(Engine engine)
    {
        engine.Get<AppService>().Host = null;
        engine.Get<ApplicationState>().IsHostAttached = false;
    }

    /// <summary>The host, while the engine also counts one as attached.</summary>
    internal static IHostApplication? Available =>
        Engine.CurrentOrNull != null && Application.IsHostAttached ? Host : null;
}
