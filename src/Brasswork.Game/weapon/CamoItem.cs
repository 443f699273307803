using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Textures;

namespace Brasswork.Game.Weapons;

/// <summary>
/// One paintable surface of a weapon: <see cref="SetMesh"/> paints camouflage n on its renderer (0 gives back
/// the surface's own finish). The pattern textures are listed by camouflage number; the paint itself is the
/// matte coat of <see cref="CamouflageTextures"/> that carries texture n, so every surface of a pattern shares
/// one material.
/// </summary>
public sealed class CamoItem : Component
{
    /// <summary>The surface's renderer; when unset, the renderer on this object is looked up on first use.</summary>
    public MeshRenderer? mesh;
    /// <summary>Texture per camouflage number (null at 0, the plain finish); filled from the game's patterns on
    /// first use when left empty, so a weapon built for a test does not paint every pattern.</summary>
    public List<Texture?> textureList = [];

    [NonSerialized] private Material? _plain;
    [NonSerialized] private bool _plainKept;
    // Own coats for textures that are not the game's patterns, made once per camouflage number.
    [NonSerialized] private Dictionary<int, Material>? _ownPaints;

    /// <summary>The camouflage shown now (0 plain).</summary>
    public int Current { get; private set; }

    public void SetMesh(int n)
    {
        mesh ??= SceneObject.GetComponent<MeshRenderer>();
        if (mesh == null) { Log.Warning($"CamoItem on '{Name}' has no renderer to paint"); return; }
        if (!_plainKept) { _plain = mesh.Material; _plainKept = true; }
        if (n == 0) { mesh.Material = _plain; Current = 0; return; }
        var textures = Brasswork.Engine.Engine.Current.Get<CamouflageTextures>();
        if (textureList.Count == 0)
            for (int i = 0; i < Camouflage.Count; i++) textureList.Add(textures.Texture(i));
        if (n < 0 || n >= textureList.Count || textureList[n] == null)
        {
            Log.Warning($"CamoItem on '{Name}' has no texture {n} ({textureList.Count} listed); the finish stays");
            return;
        }
        var paint = ReferenceEquals(textureList[n], textures.Texture(n)) ? textures.Material(n) : OwnPaint(n, textureList[n]!);
        if (paint == null) { Log.Warning($"CamoItem on '{Name}': no paint for camouflage {n}; the finish stays"); return; }
        mesh.Material = paint;
        Current = n;
    }

    /// <summary>The surface's plain coat wearing an authored texture (one copy per number, so the plain one stays).</summary>
    private Material OwnPaint(int n, Texture texture)
    {
        _ownPaints ??= [];
        if (_ownPaints.TryGetValue(n, out var made) && made.MainTexture == texture) return made;
        var coat = _plain?.Clone() ?? new Material(Name + " camo " + n, Color.White);
        coat.MainTexture = texture;
        return _ownPaints[n] = coat;
    }
}
