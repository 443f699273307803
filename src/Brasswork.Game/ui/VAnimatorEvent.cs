using Brasswork.Engine;

namespace Brasswork.Game.UI;

/// <summary>
/// Forwards the clip events of the animator on its object, by name, to the engine's one stream
/// (the weapon waits there for "shell" to throw a case).
/// </summary>
public sealed class VAnimatorEvent : Component, IAnimationEventReceiver
{
    /// <summary>The running engine's clip events.</summary>
    public static EventStream<string> eventAnima => GameServices.Of<AnimatorService>().Events;

    /// <summary>Publishes <paramref name="nameEvent"/> on <see cref="eventAnima"/>.</summary>
    public void SendEvent(string nameEvent) => eventAnima.Publish(nameEvent ?? string.Empty);

    /// <summary>
    /// A clip event named after this method carries the name in its text parameter; any other
    /// clip event is published under its own name.
    /// </summary>
    public void OnAnimationEvent(AnimationEvent e)
    {
        bool call = e.Name == nameof(SendEvent);
        SendEvent(call ? e.StringParameter : e.Name);
    }
}
