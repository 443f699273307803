using Brasswork.Engine;
using Brasswork.Game.Art.Effects;

namespace Brasswork.Game.Weapons;

/// <summary>
/// The weapon effects kept in the engine's template home and copied on demand: the spent shell (the
/// controller's <c>shellObj</c>), the muzzle flash and the muzzle smoke preset (each weapon gets its own copy
/// at its muzzle).
/// </summary>
public static class WeaponTemplates
{
    /// <summary>Registers the three templates with the engine, once; later calls do nothing.</summary>
    public static Templates Register(Brasswork.Engine.Engine engine)
    {
        var templates = engine.Get<Templates>();
        if (!templates.Contains(WeaponEffects.ShellName)) templates.Register(WeaponEffects.ShellName, () => WeaponEffects.Shell());
        if (!templates.Contains(WeaponEffects.FlashName)) templates.Register(WeaponEffects.FlashName, () => WeaponEffects.Flash());
        if (!templates.Contains(WeaponEffects.SmokeName))
            templates.Register(WeaponEffects.SmokeName, () =>
            {
                var smoke = WeaponEffects.SmokePreset();
                smoke.AddComponent<SelfRemovingEffect>();
                return smoke;
            });
        return templates;
    }

    /// <summary>The spent-shell template.</summary>
    public static SceneObject? Shell(Brasswork.Engine.Engine engine) => Register(engine).Get(WeaponEffects.ShellName);
}
