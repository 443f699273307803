/*
 * Checks the materials a MaterialLibrary hands out: how metallic, rough, coloured and patterned
 * they are, and how lookup, copying, registration and unknown names behave. xUnit builds a new
 * instance of the class for each test case, so the engine and its library start fresh and Dispose
 * tears them down afterwards. The appearance tests read materials through Get and judge colours by
 * ranges and orderings, with Luma as the measure of brightness. The tests that count warnings open
 * a CaptureLog before they touch the library, because it records only what is logged while it is
 * attached.
 */
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Rendering;

public sealed class MaterialLibraryTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
    private readonly MaterialLibrary _library;

    /// <summary>
    /// The field initialiser for _engine runs before this body, so the engine already exists when
    /// the library is fetched from it.
    /// </summary>
    public MaterialLibraryTests() => _library = _engine.Get<MaterialLibrary>();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The Rec. 709 weights add up to 1, so a grey of 0.5 has a luma of 0.5. Green dominates: pure
    /// green gives 0.7152 and pure blue only 0.0722, so a bluish colour reads darker than its
    /// largest channel suggests.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Theory]
    [InlineData(MaterialNames.BluedSteel, true)]
    [InlineData(MaterialNames.ParkerisedSteel, true)]
    [InlineData(MaterialNames.Stainless, true)]
    [InlineData(MaterialNames.AnodisedAluminium, true)]
    [InlineData(MaterialNames.Brass, true)]
    [InlineData(MaterialNames.Copper, true)]
    [InlineData(MaterialNames.Polymer, false)]
    [InlineData(MaterialNames.Rubber, false)]
    [InlineData(MaterialNames.Walnut, false)]
    [InlineData(MaterialNames.Birch, false)]
    [InlineData(MaterialNames.PaintedMetal, false)]
    [InlineData(MaterialNames.PaperTarget, false)]
    [InlineData(MaterialNames.Cardboard, false)]
    [InlineData(MaterialNames.Concrete, false)]
    [InlineData(MaterialNames.Gravel, false)]
    [InlineData(MaterialNames.Grass, false)]
    [InlineData(MaterialNames.Sky, false)]
    public void Metals_are_fully_metallic_with_their_own_tint_and_the_rest_are_dielectric(string name, bool metal)
    {
        var m = _library.Get(name);

        Assert.Equal(name, m.Name);
        // Compared exactly, so an in-between metalness such as 0.5 fails for both groups.
        Assert.Equal(metal ? 1f : 0f, m.Metalness);
        Assert.InRange(m.Roughness, 0.05f, 1f);
        Assert.InRange(m.ReflectionStrength, 0f, 1f);
        Assert.Equal(1f, m.Color.A);
        // Fails only when all three channels are equal, which is a neutral grey. One channel that
        // differs slightly is enough to count as a tint.
        if (metal) Assert.False(m.Color.R == m.Color.G && m.Color.G == m.Color.B, $"{name} should be tinted");
        // A pattern always has a second colour distinct from the first and a visible strength.
        if (m.Pattern != SurfacePattern.None)
        {
            Assert.NotEqual(m.Color, m.PatternColor);
            Assert.InRange(m.PatternStrength, 0.1f, 1f);
            Assert.InRange(m.PatternScale, 0.005f, 2f);
        }
    }

    [Fact]
    public void Every_finish_looks_like_what_it_is_named()
    {
        var blued = _library.Get(MaterialNames.BluedSteel);
        // A metal's colour is its reflectance: blued steel is a dark blue-grey metal, far below
        // stainless yet well above black (black would draw it as black plastic).
        Assert.True(Luma(blued.Color) is > 0.3f and < 0.55f && blued.Color.B > blued.Color.R, "blued steel: dark blue-grey reflectance");
        // The gap matters as well as the order: if blued steel has a luma of 0.35, stainless must
        // be above 0.55.
        Assert.True(Luma(blued.Color) < Luma(_library.Get(MaterialNames.Stainless).Color) - 0.2f);
        Assert.True(blued.Roughness < 0.4f);

        var parkerised = _library.Get(MaterialNames.ParkerisedSteel);
        Assert.True(parkerised.Roughness > 0.6f);
        Assert.Equal(SurfacePattern.Speckle, parkerised.Pattern);

        var stainless = _library.Get(MaterialNames.Stainless);
        Assert.True(Luma(stainless.Color) > 0.6f);
        Assert.Equal(SurfacePattern.Brushed, stainless.Pattern);

        var brass = _library.Get(MaterialNames.Brass);
        // Both red and green have to stand clear of blue, since red plus green reads as yellow.
        // With blue at 0.4, red must exceed 0.8 and green 0.6.
        Assert.True(brass.Color.R > 2 * brass.Color.B && brass.Color.G > 1.5f * brass.Color.B, "brass is yellow");
        Assert.True(brass.Roughness < 0.35f);

        foreach (var name in new[] { MaterialNames.Polymer, MaterialNames.Rubber })
            Assert.True(_library.Get(name).Roughness > 0.6f, $"{name} is rough");
        Assert.True(_library.Get(MaterialNames.Rubber).Roughness > _library.Get(MaterialNames.Polymer).Roughness);

        foreach (var name in new[] { MaterialNames.Walnut, MaterialNames.Birch })
        {
            var wood = _library.Get(name);
            Assert.Equal(SurfacePattern.WoodGrain, wood.Pattern);
            // The grain is drawn in PatternColor over the base Color, so swapping the two would
            // give light lines on dark wood and fail here.
            Assert.True(Luma(wood.PatternColor) < Luma(wood.Color), $"{name}: darker grain");
        }
        Assert.True(Luma(_library.Get(MaterialNames.Walnut).Color) < Luma(_library.Get(MaterialNames.Birch).Color));

        Assert.Equal(SurfacePattern.Fibre, _library.Get(MaterialNames.PaperTarget).Pattern);
        Assert.True(Luma(_library.Get(MaterialNames.PaperTarget).Color) > 0.8f);
        Assert.Equal(SurfacePattern.Concrete, _library.Get(MaterialNames.Concrete).Pattern);
        Assert.Equal(SurfacePattern.Gravel, _library.Get(MaterialNames.Gravel).Pattern);
        var grass = _library.Get(MaterialNames.Grass);
        Assert.Equal(SurfacePattern.Grass, grass.Pattern);
        Assert.True(grass.Color.G > grass.Color.R && grass.Color.G > grass.Color.B);
        Assert.Equal(ShaderKind.Unlit, _library.Get(MaterialNames.Sky).Shader);
    }

    [Fact]
    public void Sight_glass_lets_light_through_and_dots_beams_and_lamps_glow()
    {
        var glass = _library.Get(MaterialNames.LensGlass);
        // Alpha is bounded on both sides: at 0.15 or less the glass would hardly show, and at 0.7
        // or more it would hide the target behind it.
        Assert.True(glass.Transparent && glass.Color.A is > 0.15f and < 0.7f, "glass is see-through but tinted");
        Assert.True(glass.Roughness < 0.15f && glass.Metalness == 0f, "glass is glossy");
        Assert.True(glass.Color.G > glass.Color.R, "a coated lens has a cool cast");

        var dot = _library.Get(MaterialNames.ReticleRed);
        // The ratio keeps the glow from drifting towards orange: with red at 0.9, green must stay
        // below 0.225.
        Assert.True(dot.EmissionColor.R > 0.8f && dot.EmissionColor.R > 4 * dot.EmissionColor.G, "the dot glows red");
        Assert.False(dot.Transparent);
        var beam = _library.Get(MaterialNames.LaserBeam);
        // Unlit and additive belong together here: the beam's colour is added to what lies behind
        // it without being shaded by the scene's lights.
        Assert.True(beam.Additive && beam.Shader == ShaderKind.Unlit && beam.Color.R > 4 * beam.Color.G, "the beam is red light added to the scene");
        var lamp = _library.Get(MaterialNames.LightLens);
        Assert.True(Luma(lamp.EmissionColor) > 0.4f && !lamp.Transparent, "a light's lens glows white");
    }

    [Fact]
    public void Get_shares_one_instance_and_Create_gives_a_copy_to_tint()
    {
        var shared = _library.Get(MaterialNames.Polymer);
        // Read before the copy is tinted, to show below that the change did not reach the shared
        // material.
        var black = shared.Color;
        var tinted = _library.Create(MaterialNames.Polymer);
        tinted.Color = new Color(0.3f, 0.35f, 0.2f);

        Assert.Same(shared, _library.Get(MaterialNames.Polymer));
        Assert.NotSame(shared, tinted);
        Assert.Equal(black, shared.Color);
        Assert.Equal(shared.Roughness, tinted.Roughness);
        Assert.Equal(shared.Pattern, tinted.Pattern);
        // Each engine starts with its own library.
        using var other = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        // The second engine runs while the first is still alive, so a library held in static state
        // would return the same instance and fail.
        Assert.NotSame(shared, other.Get<MaterialLibrary>().Get(MaterialNames.Polymer));
    }

    [Fact]
    public void An_unknown_name_is_logged_once_and_drawn_in_an_unmissable_fallback()
    {
        using var log = new CaptureLog();

        // Three requests for one unknown name, two by Get and one by Create, must leave a single
        // warning between them. The other name then shows that the limit applies per name and not
        // to the library as a whole.
        var a = _library.Get("unobtainium");
        var b = _library.Get("unobtainium");
        var copy = _library.Create("unobtainium");
        _library.Get("mithril");

        Assert.Same(_library.Fallback, a);
        Assert.Same(a, b);
        // Create also copies the fallback, so a caller that tints the result does not recolour the
        // other objects drawn with it.
        Assert.NotSame(_library.Fallback, copy);
        Assert.Equal(_library.Fallback.Color, copy.Color);
        Assert.Equal(new Color(1f, 0f, 1f), a.Color);
        Assert.Equal(ShaderKind.Unlit, a.Shader);
        // With a predicate, Assert.Single requires exactly one match, so both a missing and a
        // repeated warning fail. The quotes are part of the text searched for, so the message must
        // keep them around the name.
        Assert.Single(log.Warnings, w => w.Contains("'unobtainium'"));
        Assert.Single(log.Warnings, w => w.Contains("'mithril'"));
    }

    [Fact]
    public void Registered_materials_join_the_library_and_unnamed_ones_are_refused()
    {
        using var log = new CaptureLog();
        var camo = new Material("desert", new Color(0.7f, 0.6f, 0.4f));
        // The lookup key is the name given to Register, not the material's own name: this one is
        // called "desert" but is found as "desert_camo".
        _library.Register("desert_camo", camo);
        // A name of only white space counts as unnamed. The call must not throw; it logs a warning
        // and adds nothing.
        _library.Register(" ", new Material());

        Assert.Same(camo, _library.Get("desert_camo"));
        // The one extra name is the camo. A stored blank entry would make it two.
        Assert.Equal(MaterialNames.All.Count + 1, _library.Names.Count());
        // The warning comes from the blank name, so a valid registration has to stay silent.
        Assert.Single(log.Warnings);
    }
}
