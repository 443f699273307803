using System.Numerics;

namespace Brasswork.Engine.Rendering;

public enum ShaderKind { Lit, Unlit }

/// <summary>
/// How a surface is drawn. Materials are plain shared objects: every renderer that holds the same
/// material changes with it; <see cref="Clone"/> makes a separate one.
/// </summary>
public sealed class Material
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    public Material() { }
    public Material(string name) => Name = name;
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; set; } = "Material";
    /// <summary>Main colour, multiplied with the texture (and with vertex colours when the mesh has them).</summary>
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    /// <summary>Texture coordinates are uv * scale + offset (tiling of camouflage patterns).</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;
    /// <summary>Added after lighting; black = no glow.</summary>
    public Color EmissionColor { get; set; } = Color.Black;
    public ShaderKind Shader { get; set; } = ShaderKind.Lit;
    /// <summary>Alpha-blended, drawn after all opaque surfaces, back to front, without depth writes.</summary>
    public bool Transparent { get; set; }
    /// <summary>Draw both faces (no back-face culling): thin sheets such as decals' and leaves.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Light added to what is behind (muzzle flashes, sparks): drawn with the transparent ones, no fog.</summary>
    public bool Additive { get; set; }

    public int RenderQueue => Transparent || Additive ? TransparentQueue : OpaqueQueue;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"Material '{Name}'";
}
