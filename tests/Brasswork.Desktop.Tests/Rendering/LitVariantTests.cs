using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Rendering;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Desktop.Cli;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Tests.Rendering;

/// <summary>
/// Every feature of the lit programs compiles on its own and together with the others, in both
/// qualities: a variant that fails to compile would quietly draw through the general program.
/// </summary>
public class LitVariantTests
{
    public static TheoryData<LitFeatures> FeatureSets()
    {
        var all = LitFeatures.Baked | LitFeatures.Pattern | LitFeatures.Textured | LitFeatures.Lights | LitFeatures.Fog |
                  LitFeatures.Studio | LitFeatures.Contact | LitFeatures.VertexColors;
        var sets = new TheoryData<LitFeatures> { LitFeatures.None, all, LitFeatures.PerDraw, all & ~LitFeatures.Baked };
        foreach (var f in Enum.GetValues<LitFeatures>())
            if (f != LitFeatures.None && f != LitFeatures.PerDraw) sets.Add(f);
        return sets;
    }

    [Theory]
    [MemberData(nameof(FeatureSets))]
    public void Compiles_in_both_qualities(LitFeatures features)
    {
        using var display = VirtualDisplay.Start(64, 64);
        display.UseInThisProcess();
        using var temp = new TempFolder();
        using var window = GameWindow.TryOpen(new WindowSettings { Size = new WindowSize(64, 64), DataFolder = temp["data"] }, out var error);
        Assert.True(window != null, error);
        foreach (var quality in new[] { GraphicsQuality.Low, GraphicsQuality.High })
        {
            using var shader = LitShader.Load(quality, features);
            Assert.True(shader != null, $"{quality} {features} did not compile");
            Assert.Equal(features, shader!.Features);
        }
    }
}
