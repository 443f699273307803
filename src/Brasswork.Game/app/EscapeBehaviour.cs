using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>
/// A panel's reaction to the back key. An enabled panel with a reaction pushes itself on the
/// engine's stack; a release of the back key pops one entry at the end of the frame, whichever
/// instances saw it, and runs its reaction.
/// </summary>
public sealed class EscapeBehaviour : Component
{
    public enum EscapeReaction { None = 0, Quit = 1, Custom = 2 }

    public EscapeReaction escapeReaction;
    /// <summary>What <see cref="EscapeReaction.Custom"/> runs; set with the scene.</summary>
    [NonSerialized] public Action? escapeCustomEvent;

    /// <summary>The stack of the running engine, newest on top; entries stay when their panel is hidden.</summary>
    public static Stack<EscapeBehaviour> stack => GameServices.Of<EscapeService>().Stack;

    protected override void OnEnable()
    {
        if (escapeReaction != EscapeReaction.None) stack.Push(this);
    }

    protected override void Update()
    {
        if (Input.BackReleased) GameServices.Of<EscapeService>().Released = true;
    }

    protected override void LateUpdate()
    {
        var service = GameServices.Of<EscapeService>();
        if (!service.Released) return;
        service.Released = false;
        EscapeHandle();
    }

    /// <summary>Handles one back press now: pops the top entry and runs its reaction.</summary>
    public void EscapeHandle()
    {
        var s = stack;
        if (s.Count == 0) return;
        var top = s.Pop();
        switch (top.escapeReaction)
        {
            case EscapeReaction.Custom:
                if (top.escapeCustomEvent != null) top.escapeCustomEvent();
                else Log.Warning($"EscapeBehaviour on \"{top.Name}\" has no custom reaction");
                break;
            case EscapeReaction.Quit:
                Application.Quit();
                break;
        }
    }
}

/// <summary>The back-key stack and the release flag of one engine.</summary>
public sealed class EscapeService
{
    public Stack<EscapeBehaviour> Stack { get; } = new();
    public bool Released { get; set; }
}
