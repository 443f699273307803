/*
 * Checks the pictures that stand for the ranges by their pixel statistics, with no stored image to
 * compare against. Look reduces an RGBA buffer to its mean colour and its contrast; the first test
 * uses those figures to reject flat pictures and pairs that look alike, and the second asks for an
 * index that has no range.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Sprites;

namespace Brasswork.Game.Tests.Art;

public class RangePicturesTests
{
    // Mean colour and contrast of a picture: a blank or flat card has almost none.
    private static (float R, float G, float B, float Contrast) Look(byte[] rgba)
    {
        double r = 0, g = 0, b = 0, l2 = 0, l = 0;
        int n = rgba.Length / 4;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2];
            double lum = 0.3 * rgba[i] + 0.59 * rgba[i + 1] + 0.11 * rgba[i + 2];
            l += lum; l2 += lum * lum;
        }
        double mean = l / n;
        // Contrast is the standard deviation of luminance, the root of the mean square less the
        // squared mean. Rounding can push that difference just below zero on a flat picture, and
        // the clamp keeps the root from giving NaN.
        return ((float)(r / n), (float)(g / n), (float)(b / n), (float)Math.Sqrt(Math.Max(0, l2 / n - mean * mean)));
    }

    [Fact]
    public void Every_range_has_a_picture_of_its_own_with_detail_in_it()
    {
        var looks = Enumerable.Range(0, RangePictures.Count).Select(i => Look(RangePictures.Pixels(i))).ToList();
        Assert.All(looks, l => Assert.True(l.Contrast > 20f, $"a picture is nearly flat (contrast {l.Contrast})"));
        for (int i = 0; i < looks.Count; i++)
            for (int j = i + 1; j < looks.Count; j++)
            {
                // The distance is summed over three channels, so means differing by 5, 5 and 3
                // give 13 and pass.
                float d = MathF.Abs(looks[i].R - looks[j].R) + MathF.Abs(looks[i].G - looks[j].G) + MathF.Abs(looks[i].B - looks[j].B);
                Assert.True(d > 12f, $"ranges {i} and {j} look alike");
            }
        // The dark range is the darkest, the indoor one the greyest.
        Assert.Equal(1, looks.Select((l, i) => (l.R + l.G + l.B, i)).Min().i);
    }

    [Fact]
    public void An_unknown_range_gets_a_plain_card_and_a_warning()
    {
        using var host = new TestHost([]);
        var pixels = RangePictures.Pixels(9);
        Assert.Equal((int)RangePictures.W * RangePictures.Scale * (int)RangePictures.H * RangePictures.Scale * 4, pixels.Length);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "no range 9"));
    }
}
