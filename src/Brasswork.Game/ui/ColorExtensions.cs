using Brasswork.Engine;

namespace Brasswork.Game.UI;

public static class ColorExtensions
{
    /// <summary>The colour with its alpha replaced.</summary>
    public static Color WithAlpha(this Color col, float value) => col with { A = value };
}
