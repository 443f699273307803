using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Ranges;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>The lamp meshes (tagged "LightsMesh") that show whether the weapon still has ammo.</summary>
public static class LightsMeshOperator
{
    public const string TAG = "LightsMesh";

    /// <summary>The lamps found last; searched again when gone, empty or no longer shown (another range loaded).</summary>
    public static MeshRenderer[] Meshes
    {
        get
        {
            var engine = EngineCore.CurrentOrNull;
            if (engine == null) return [];
            var service = engine.Get<RangeTargetsService>();
            var found = service.LightsMeshes;
            if (found == null || found.Length == 0 || found[0] == null || found[0].IsDestroyed
                || !found[0].SceneObject.ActiveInHierarchy)
                found = FindMeshes();
            return found;
        }
    }

    /// <summary>Every active object tagged "LightsMesh" with a mesh renderer, in scene order.</summary>
    public static MeshRenderer[] FindMeshes()
    {
        var engine = EngineCore.CurrentOrNull;
        if (engine == null) return [];
        var list = new List<MeshRenderer>();
        foreach (var r in engine.Scenes.FindAll<MeshRenderer>(includeInactive: false))
            if (!r.IsDestroyed && r.SceneObject.CompareTag(TAG) && r.SceneObject.ActiveInHierarchy) list.Add(r);
        var found = list.ToArray();
        engine.Get<RangeTargetsService>().LightsMeshes = found;
        return found;
    }
}
