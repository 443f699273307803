using System.Numerics;

namespace Brasswork.Engine;

/// <summary>One RGBA pixel with byte components.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    public static Color32 FromColor(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Thrown by <see cref="Texture2D.GetPixel32"/> on a texture whose pixels were not kept in memory.</summary>
public sealed class TextureNotReadableException(string textureName)
    : InvalidOperationException($"Texture '{textureName}' is not readable");
