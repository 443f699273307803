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
    /// <summary>The host; set by the desktop (or a test) before the first frame.</summary>
    public static IHostApplication? Host { get; set; }

    /// <summary>Plugs a host in and tells the engine that one is attached.</summary>
    public static void Attach(Engine engine, IHostApplication host)
    {
        Host = host;
        engine.Get<ApplicationState>().IsHostAttached = true;
    }

    public static void Detach(Engine engine)
    {
        Host = null;
        engine.Get<ApplicationState>().IsHostAttached = false;
    }

    /// <summary>Both halves must agree: a host left over from another engine is not used.</summary>
    internal static IHostApplication? Available =>
        Engine.CurrentOrNull != null && Application.IsHostAttached ? Host : null;
}
