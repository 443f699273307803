using Raylib_cs;

namespace Brasswork.Desktop.Rendering;

/// <summary>Safe-code access to a raylib material's albedo map (its maps are a native array).</summary>
internal static unsafe class RaylibMaterialAccess
{
    public static void SetAlbedoColor(ref Material material, Color color) =>
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    /// <summary>Unloads the material but not its shader, which UnloadMaterial would also unload.</summary>
    public static void UnloadKeepingShader(Material material)
    {
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
    }
}
