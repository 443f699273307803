using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Ranges;

/// <summary>The lamp meshes (tagged "LightsMesh") that show whether the weapon still has ammo.</summary>
public static class LightsMeshOperator
{
    public const string TAG = "LightsMesh";

    public static MeshRenderer[] Meshes => [];
}
