using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Animation;
using Brasswork.Game.Art.Effects;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Controls;
using Brasswork.Game.UI;
using PoseState = Brasswork.Game.Controls.VStateAnimator.State;

namespace Brasswork.Game.Weapons;

/// <summary>
/// Builds one of the eight weapons as the game scene holds it: the model with every part it supports fitted on
/// its point and hidden, the <see cref="Weapon"/> record filled from <see cref="WeaponData"/> and wired to the
/// model (magazine, shell port, animator with both animation sets, muzzle flash and smoke, free pose), the
/// "trigger" and "hammer" pose animators, the camouflage surfaces, and the magnified picture of sight 1.
/// </summary>
public static class WeaponAssembly
{
    public const string TriggerPose = "trigger";
    public const string HammerPose = "hammer";
    /// <summary>The object under a light's "light_origin" that lights the scene while the light is switched on.</summary>
    public const string LightBeam = "light_beam";
    /// <summary>A light-only unit's empty first extra object, so its light stays the second one.</summary>
    public const string NoBeam = "no_beam";
    public const string ScopeCameraName = "scope_view";

    /// <summary>Degrees the hammer turns back from its fallen rest (as modelled) to full cock.</summary>
    public const float HammerCockDegrees = 48f;
    /// <summary>Degrees the trigger turns back on its pin at full travel.</summary>
    public const float TriggerPullDegrees = 12f;
    /// <summary>Sight 1's magnified field of view (the game's view is about 55°, so about 8 times).</summary>
    public const float ScopeFieldOfView = 7f;
    public const int ScopePictureSize = 256;

    /// <summary>
    /// Weapon <paramref name="weapon"/> under <paramref name="parent"/> with its <see cref="Weapon"/> on the root,
    /// every supported part hidden, the standard magazine and the iron sights shown. Null (logged) for a number
    /// there is no weapon of or a model that cannot be built.
    /// </summary>
    public static Weapon? Build(int weapon, Transform? parent) => Build(weapon, parent, WeaponData.Load());

    public static Weapon? Build(int weapon, Transform? parent, WeaponData data)
    {
        if (!WeaponModels.IsWeapon(weapon))
        {
            Log.Error($"Weapon assembly: there is no weapon {weapon} (0..{WeaponModels.Count - 1})");
            return null;
        }
        var model = WeaponModels.Build(weapon, [], 0, parent);
        if (model == null) return null;
        var root = model.SceneObject;
        root.Name = "weapon_" + weapon;
        var info = root.AddComponent<AssembledWeapon>();
        info.Number = weapon;
        info.Model = model;

        // Parts first: the animation gathers everything under the root into the body it kicks.
        var parts = new List<Weapon.Parts>();
        var ironSights = WeaponModels.IronSights(weapon).Select(n => model.FindPart(n)?.SceneObject).OfType<SceneObject>().ToList();
        if (ironSights.Count == 0) Log.Warning($"Weapon assembly: weapon {weapon} has no iron sights to hide under an optic");
        foreach (var part in WeaponModels.Parts(weapon))
        {
            var fitted = WeaponModels.Fit(model, part);
            if (fitted == null)
            {
                Log.Error($"Weapon assembly: weapon {weapon}'s part {part.Number} ('{part.Model}') could not be fitted; it is left out");
                continue;
            }
            fitted.Name = part.Model + "_part";
            var extras = part.Group switch
            {
                PartGroup.Scope => [.. ironSights],
                PartGroup.Laser => LaserExtras(fitted, part),
                _ => new List<SceneObject>(),
            };
            if (part.Group == PartGroup.Scope && part.Id == 1) AddScopeView(fitted, weapon);
            fitted.SetActive(false);
            parts.Add(new Weapon.Parts((GameMode.GroupPart)part.Group, part.Id, fitted, extras));
            info.PartNumbers.Add(part.Number);
        }

        var muzzle = model.FindPoint(AttachmentPoints.Muzzle);
        if (muzzle == null) Log.Error($"Weapon assembly: weapon {weapon} has no muzzle; flash and smoke sit at its origin");
        info.Muzzle = muzzle ?? root.Transform;
        var templates = WeaponTemplates.Register(Brasswork.Engine.Engine.Current);
        var flash = templates.Instantiate(WeaponEffects.FlashName, info.Muzzle);
        var smoke = templates.Instantiate(WeaponEffects.SmokeName, info.Muzzle);
        foreach (var effect in new[] { flash, smoke })
        {
            if (effect == null) continue;
            effect.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            effect.SetActive(false);
        }

        var sets = WeaponAnimations.Build(weapon, model);
        var animator = root.AddComponent<Animator>(a => a.AnimationSet = sets.Free);
        root.AddComponent<VAnimatorEvent>();

        var free = new SceneObject(root.Name + "_free_pose");
        free.Transform.SetParent(parent, worldPositionStays: false);
        free.Transform.SetLocalPositionAndRotation(root.Transform.LocalPosition, root.Transform.LocalRotation);

        var record = root.AddComponent<Weapon>(w =>
        {
            data.ApplyTo(w, weapon);
            w.animator = animator;
            w.animCtrlOne = sets.Free;
            w.animCtrlHand = sets.Hand;
            w.shellPath = model.FindPoint(AttachmentPoints.ShellPort);
            w.magazineObj = model.FindPart(WeaponModels.Magazine)?.SceneObject;
            w.partsList = parts;
            w.independentTransformRef = free.Transform;
            w.fieryShotEffect = flash;
            w.particleSmokePreset = smoke;
        });
        if (record.shellPath == null) Log.Error($"Weapon assembly: weapon {weapon} has no shell port; it throws no shells");
        if (record.magazineObj == null) Log.Error($"Weapon assembly: weapon {weapon} has no magazine; it drops none");

        // The trigger's toe and the hammer's spur go to the rear.
        AddPose(model.FindPart(TriggerPose), TriggerPose, TriggerPullDegrees, -Vector3.UnitY, weapon);
        var hammer = model.FindPart(HammerPose);
        if (hammer != null) AddPose(hammer, HammerPose, HammerCockDegrees, Vector3.UnitY, weapon);
        if ((hammer != null) != record.isHammer)
            Log.Warning($"Weapon assembly: weapon {weapon} {(hammer != null ? "shows a hammer" : "has no hammer")} but its data says isHammer = {record.isHammer}");

        foreach (var renderer in CamouflageSurfaces(model))
        {
            renderer.SceneObject.AddComponent<CamoItem>(c => c.mesh = renderer);
            info.CamouflageSurfaces.Add(renderer);
        }
        return record;
    }

    /// <summary>
    /// Shows exactly the parts of <paramref name="partNumbers"/> (catalogue numbers) on an assembled weapon, hides
    /// the iron sights under a fitted sight and the standard magazine under the extended one, and moves the
    /// muzzle flash and smoke to a fitted silencer's mouth. Parts the weapon does not take are ignored.
    /// </summary>
    public static void ShowParts(Weapon weapon, IReadOnlyCollection<int> partNumbers)
    {
        var info = weapon.SceneObject.GetComponent<AssembledWeapon>();
        if (info == null) { Log.Warning($"Weapon assembly: '{weapon.Name}' was not assembled; its parts are left as they are"); return; }
        bool sight = false, magazine = false;
        Transform? silencerMouth = null;
        foreach (var p in weapon.partsList)
        {
            bool on = partNumbers.Contains(PartCatalogue.Number((PartGroup)p.groupPart, p.id));
            p.mainObj?.SetActive(on);
            if (!on) continue;
            sight |= p.groupPart == GameMode.GroupPart.scope;
            magazine |= p.groupPart == GameMode.GroupPart.magazine;
            if (p.groupPart == GameMode.GroupPart.silencer && p.mainObj != null)
                silencerMouth = p.mainObj.GetComponent<ModelInstance>()?.FindPoint(AttachmentPoints.Muzzle);
        }
        foreach (var p in weapon.partsList)
            if (p.groupPart == GameMode.GroupPart.scope)
                foreach (var o in p.dopObjList) o.SetActive(!sight);
        weapon.magazineObj?.SetActive(!magazine);
        var mouth = silencerMouth ?? info.Muzzle;
        foreach (var effect in new[] { weapon.fieryShotEffect, weapon.particleSmokePreset })
        {
            if (effect == null || mouth == null || effect.Transform.Parent == mouth) continue;
            effect.SetParent(mouth.SceneObject, worldPositionStays: false);
            effect.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    /// <summary>The renderers of the model's surfaces marked for camouflage (frame, receivers, stock, handguard).</summary>
    public static List<MeshRenderer> CamouflageSurfaces(ModelInstance model)
    {
        var list = new List<MeshRenderer>();
        if (model.Definition == null) return list;
        foreach (var part in Marked(model.Definition.Parts))
            if (model.FindPart(part.Name)?.SceneObject.GetComponent<MeshRenderer>() is { } r) list.Add(r);
        return list;
    }

    private static IEnumerable<PartDefinition> Marked(IEnumerable<PartDefinition> parts)
    {
        foreach (var p in parts)
        {
            if (p.Camouflage) yield return p;
            foreach (var c in Marked(p.Parts)) yield return c;
        }
    }

    // ------------------------------------------------------------------ lasers and lights

    /// <summary>[beam, light] of a laser-group part: the model's hidden "beam", and a spot light at its lens.</summary>
    private static List<SceneObject> LaserExtras(SceneObject fitted, WeaponPart part)
    {
        var extras = new List<SceneObject>();
        var beam = fitted.Transform.FindDeep("beam")?.SceneObject;
        var lightOrigin = fitted.Transform.FindDeep(Lasers.LightOrigin);
        if (beam != null)
        {
            beam.SetActive(false);
            extras.Add(beam);
        }
        else if (lightOrigin != null)
        {
            // A light only: an empty first object keeps its light at the second place.
            var none = new SceneObject(NoBeam, fitted.Transform);
            none.SetActive(false);
            extras.Add(none);
        }
        if (lightOrigin != null)
        {
            var light = new SceneObject(LightBeam, lightOrigin);
            light.AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot;
                l.Realtime = true;
                l.Color = new Color(1f, 0.97f, 0.9f);
                l.Intensity = part.Id == 3 ? 6f : 3.5f;
                l.Range = 12f;
                l.SpotAngle = 28f;
                l.InnerSpotAngle = 10f;
            });
            light.SetActive(false);
            extras.Add(light);
        }
        if (extras.Count == 0) Log.Warning($"Weapon assembly: laser-group part '{part.Model}' has neither a beam nor a light");
        return extras;
    }

    // ------------------------------------------------------------------ sight 1

    /// <summary>A narrow camera at the objective drawing into a picture that the ocular lens shows.</summary>
    private static void AddScopeView(SceneObject fitted, int weapon)
    {
        var at = fitted.Transform.FindDeep(Sights.ScopeCamera);
        var lens = fitted.Transform.FindDeep("lens")?.SceneObject.GetComponent<MeshRenderer>();
        if (at == null || lens == null)
        {
            Log.Error($"Weapon assembly: weapon {weapon}'s sight 1 has no {(at == null ? "'" + Sights.ScopeCamera + "' point" : "lens")}; it shows no magnified picture");
            return;
        }
        var picture = new RenderTexture(ScopePictureSize, ScopePictureSize, $"Scope picture {weapon}");
        var view = new SceneObject(ScopeCameraName, at);
        view.AddComponent<Camera>(c =>
        {
            c.FieldOfView = ScopeFieldOfView;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 300f;
            c.ClearFlags = CameraClearFlags.Skybox;
            c.TargetTexture = picture;
            c.Depth = -1;
        });
        // Unlit: the picture is the light that comes through the scope, whatever lights the lens.
        lens.Material = new Material($"Scope lens picture {weapon}", Color.White) { MainTexture = picture, Shader = ShaderKind.Unlit };
    }

    // ------------------------------------------------------------------ pose animators

    /// <summary>
    /// A pose animator on a part that turns about X on its pin: pose 0 its rest as modelled, pose 1 turned so the
    /// end along <paramref name="away"/> goes back along −Z by <paramref name="degrees"/>, and pose 2 the same again
    /// so that the value 1 also shows pose 1. The trigger rests at 0 and is pulled at 1; the hammer, modelled down
    /// on the firing pin, is fallen at 0 and cocked at 1.
    /// </summary>
    private static void AddPose(Transform? part, string name, float degrees, Vector3 away, int weapon)
    {
        if (part == null)
        {
            Log.Error($"Weapon assembly: weapon {weapon} has no part '{name}'; its '{name}' pose animator is missing");
            return;
        }
        // Which way about X sends that end to the rear, in the part's own frame.
        float sign = Vector3.Transform(away, Mathx.Euler(1, 0, 0)).Z < 0 ? 1f : -1f;
        var restRotation = part.LocalRotation;
        var rest = Mathx.ToEuler(restRotation);
        var turned = Mathx.ToEuler(restRotation * Mathx.Euler(sign * degrees, 0, 0));
        // Nearest equivalent angles, so the blend between the two goes the short way.
        turned = new Vector3(rest.X + Mathx.DeltaAngle(rest.X, turned.X), rest.Y + Mathx.DeltaAngle(rest.Y, turned.Y), rest.Z + Mathx.DeltaAngle(rest.Z, turned.Z));
        var pos = part.LocalPosition;
        var scale = part.LocalScale;
        var at0 = new PoseState(pos, rest, scale);
        var at1 = new PoseState(pos, turned, scale);
        part.SceneObject.AddComponent<VStateAnimator>(a =>
        {
            a.nameObj = name;
            a.stateList = [at0, at1, at1];
        });
    }
}

/// <summary>
/// On the root of a weapon built by <see cref="WeaponAssembly"/>: its number, model, the catalogue number of each
/// entry of its parts list, its own muzzle, and the renderers the camouflage paints.
/// </summary>
public sealed class AssembledWeapon : Component
{
    public int Number { get; set; }
    public ModelInstance? Model { get; set; }
    /// <summary>Catalogue part number of each entry of the weapon's parts list, in the same order.</summary>
    public List<int> PartNumbers { get; } = [];
    /// <summary>The weapon's own muzzle point (flash and smoke go back here when a silencer comes off).</summary>
    public Transform? Muzzle { get; set; }
    public List<MeshRenderer> CamouflageSurfaces { get; } = [];

    /// <summary>Paints camouflage <paramref name="n"/> on every surface (0 plain).</summary>
    public void Paint(int n)
    {
        foreach (var r in CamouflageSurfaces)
            r.SceneObject.GetComponent<CamoItem>()?.SetMesh(n);
    }
}
