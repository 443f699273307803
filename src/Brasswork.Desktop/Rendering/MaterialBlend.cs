using System.Runtime.CompilerServices;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// Materials drawn with additive blending (muzzle flashes, sparks): light added to what is
/// behind, no fog. The render model has no such setting yet, so the desktop renderer keeps
/// the list itself; it holds the materials weakly.
/// </summary>
public static class MaterialBlend
{
    private static readonly ConditionalWeakTable<Material, object> Additive = new();
    private static readonly object Marker = new();

    public static void SetAdditive(Material material, bool additive)
    {
        if (additive) Additive.AddOrUpdate(material, Marker);
        else Additive.Remove(material);
    }

    public static bool IsAdditive(Material material) => Additive.TryGetValue(material, out _);
}
