using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Weapons;

/// <summary>
/// Removes a played copy of an effect (the muzzle smoke) once its particles can all have died: nothing
/// else in the game destroys these copies, so without it every shot would leave an object behind.
/// A looping or empty effect, which would never end by itself, goes after <see cref="fallbackSeconds"/>.
/// </summary>
public sealed class SelfRemovingEffect : Component
{
    public float fallbackSeconds = 3f;

    [NonSerialized] private bool _scheduled;

    protected override void OnEnable()
    {
        if (_scheduled) return;
        _scheduled = true;
        SceneObject.Destroy(SceneObject, Lifetime());
    }

    /// <summary>Seconds until the last particle of every effect on the object has died.</summary>
    public float Lifetime()
    {
        float longest = 0f;
        bool any = false;
        foreach (var effect in SceneObject.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
        {
            if (effect.Looping)
            {
                Log.Warning($"Effect '{Name}' loops and never ends by itself; it is removed after {fallbackSeconds} s");
                return MathF.Max(fallbackSeconds, 0f);
            }
            longest = MathF.Max(longest, effect.Duration + effect.StartLifetime.Max);
            any = true;
        }
        if (any) return longest;
        Log.Warning($"Effect '{Name}' has no particle effect; it is removed after {fallbackSeconds} s");
        return MathF.Max(fallbackSeconds, 0f);
    }
}
