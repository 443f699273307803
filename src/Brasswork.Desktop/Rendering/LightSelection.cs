using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Rendering;

/// <summary>Which of the scene's lights a camera's draws get: the lit shader has one sun and a few local lights.</summary>
public static class LightSelection
{
    /// <summary>True when the light can add anything at all.</summary>
    public static bool Contributes(Light light)
    {
        if (!light.IsActiveAndEnabled) return false;
        if (!(light.Intensity > 0f)) return false;
        var c = light.Color;
        if (c.R <= 0f && c.G <= 0f && c.B <= 0f) return false;
        return light.Type == LightType.Directional || light.Range > 0f;
    }

    /// <summary>
    /// Picks the brightest directional light and the point and spot lights nearest to
    /// <paramref name="viewer"/>, nearest first, into <paramref name="nearest"/>; returns how many.
    /// Equally near lights keep the registry's order. Allocates nothing.
    /// </summary>
    public static int Select(ReadOnlySpan<Light> lights, Vector3 viewer, Span<Light?> nearest, Span<float> distances, out Light? directional)
    {
        directional = null;
        float sun = -1f;
        int capacity = Math.Min(nearest.Length, distances.Length);
        int count = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (l == null || !Contributes(l)) continue;
            if (l.Type == LightType.Directional)
            {
                var c = l.Color;
                float brightness = l.Intensity * MathF.Max(c.R, MathF.Max(c.G, c.B));
                if (brightness > sun) { sun = brightness; directional = l; }
                continue;
            }
            if (capacity == 0) continue;
            float d = Vector3.DistanceSquared(l.Position, viewer);
            if (!float.IsFinite(d)) continue;
            if (count == capacity && d >= distances[count - 1]) continue;
            int j = count < capacity ? count++ : count - 1;
            while (j > 0 && distances[j - 1] > d)
            {
                nearest[j] = nearest[j - 1];
                distances[j] = distances[j - 1];
                j--;
            }
            nearest[j] = l;
            distances[j] = d;
        }
        for (int i = count; i < nearest.Length; i++) nearest[i] = null;
        return count;
    }
}
