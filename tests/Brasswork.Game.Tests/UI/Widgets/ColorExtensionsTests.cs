/*
 * Checks that ColorExtensions.WithAlpha copies red, green and blue unchanged and puts in the given
 * alpha, whether lower or higher than before, or 0.
 */
using Brasswork.Engine;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Widgets;

public sealed class ColorExtensionsTests
{
    [Theory]
    [InlineData(1f, 0.5f, 0.25f, 1f, 0.3f)]
    [InlineData(0.2f, 0.4f, 0.6f, 0.1f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 0f)]
    public void With_alpha_replaces_only_the_alpha(float r, float g, float b, float a, float alpha)
    {
        var c = ColorExtensions.WithAlpha(new Color(r, g, b, a), alpha);
        Assert.Equal(new Color(r, g, b, alpha), c);
    }
}
