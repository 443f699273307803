using System.Numerics;
using Brasswork.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brasswork.Desktop.Rendering;

/// <summary>What the post pass does.</summary>
/// <param name="FxaaSteps">How far along an edge the smoothing reaches, in pixels.</param>
public readonly record struct PostSettings(bool Fxaa, int FxaaSteps, bool Bloom, float BloomStrength, int BlurPasses)
{
    /// <summary>
    /// High: FXAA and bloom. Low has no post pass at all: under software GL even a plain copy of
    /// the picture costs a few ms and the edge smoothing several more, which a machine that needs
    /// Low cannot spare.
    /// </summary>
    public static readonly PostSettings High = new(true, 8, true, 0.55f, 1);
}

/// <summary>
/// The post pass: the screen's 3D scene is drawn into <see cref="SceneTarget"/> (RGBA8, the
/// window's size, re-made when it changes), and <see cref="Present"/> puts it on the window in one
/// full-screen pass with anti-aliasing and bloom: bright parts extracted at quarter size, blurred
/// separably and added. The UI is drawn afterwards, straight into the window, so it stays
/// sharp. Needs an open window; when a shader does not compile it logs and the scene is drawn
/// into the window directly (<see cref="Ready"/> is false).
/// </summary>
public sealed class PostProcess : IDisposable
{
    public const int BloomDivisor = 4;
    /// <summary>Brightest channel above which a pixel glows (display value): emissive colours, burnt-out highlights.</summary>
    public const float BloomThreshold = 0.78f;
    public const float BloomKnee = 0.12f;

    private RenderTexture2D _scene, _bloomA, _bloomB;
    private Shader _bright, _blur, _composite;
    private int _brightTexel = -1, _brightThreshold = -1, _brightKnee = -1, _blurDirection = -1;
    private int _texel = -1, _bloomTexture = -1, _bloomStrength = -1;
    private int _width, _height;
    private bool _loaded, _disposed;

    public bool Ready { get; private set; }

    /// <summary>Where the screen's cameras draw; Id 0 until the first <see cref="Prepare"/>.</summary>
    public RenderTexture2D SceneTarget => _scene;

    public (int Width, int Height) Size => (_width, _height);

    /// <summary>What the pass does; read when it loads.</summary>
    public PostSettings Settings { get; init; } = PostSettings.High;

    /// <summary>Compiles the shaders; false (logged) when one fails, and the pass then stays off.</summary>
    public bool Load()
    {
        if (_loaded) return Ready;
        _loaded = true;
        _bright = Compile("bright parts", PostShaderSource.Bright);
        _blur = Compile("blur", PostShaderSource.Blur);
        var set = Settings;
        _composite = Compile("screen", PostShaderSource.Composite(set.Fxaa, set.FxaaSteps, set.Bloom));
        Ready = _bright.Id != 0 && _blur.Id != 0 && _composite.Id != 0;
        if (!Ready)
        {
            Log.Error("Post pass is off (a shader failed to compile): the scene is drawn without anti-aliasing and bloom");
            UnloadShaders();
            return false;
        }
        _brightTexel = Raylib.GetShaderLocation(_bright, "sourceTexel");
        _brightThreshold = Raylib.GetShaderLocation(_bright, "threshold");
        _brightKnee = Raylib.GetShaderLocation(_bright, "knee");
        _blurDirection = Raylib.GetShaderLocation(_blur, "direction");
        _texel = Raylib.GetShaderLocation(_composite, "texel");
        _bloomTexture = Raylib.GetShaderLocation(_composite, "bloomTexture");
        _bloomStrength = Raylib.GetShaderLocation(_composite, "bloomStrength");
        return true;
    }

    private static Shader Compile(string name, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(null, fragment);
        if (s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault()) return s;
        Log.Error($"Post pass shader \"{name}\" failed to compile; see the raylib lines above");
        return default;
    }

    /// <summary>Makes sure the scene picture has the given size; false when the pass is off or the size is empty.</summary>
    public bool Prepare(int width, int height)
    {
        if (!Ready || width <= 0 || height <= 0) return false;
        if (width == _width && height == _height && _scene.Id != 0) return true;
        UnloadTargets();
        _scene = Raylib.LoadRenderTexture(width, height);
        int bw = Math.Max(1, width / BloomDivisor), bh = Math.Max(1, height / BloomDivisor);
        _bloomA = Raylib.LoadRenderTexture(bw, bh);
        _bloomB = Raylib.LoadRenderTexture(bw, bh);
        if (_scene.Id == 0 || _bloomA.Id == 0 || _bloomB.Id == 0)
        {
            Log.Error($"Post pass is off: no off-screen picture of {width}x{height}");
            UnloadTargets();
            UnloadShaders();
            Ready = false;
            return false;
        }
        foreach (var t in (ReadOnlySpan<Raylib_cs.Texture2D>)[_scene.Texture, _bloomA.Texture, _bloomB.Texture])
        {
            // Bilinear: FXAA blends at sub-pixel offsets and the bloom chain resamples.
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        _width = width;
        _height = height;
        Log.Info($"Post pass picture {width}x{height}, bloom {bw}x{bh}");
        return true;
    }

    /// <summary>
    /// Puts the scene picture on the window (or the current target) over <paramref name="width"/>×<paramref name="height"/>
    /// pixels. Call between BeginDrawing and the UI.
    /// </summary>
    public void Present(int width, int height)
    {
        if (!Ready || _scene.Id == 0) return;
        var settings = Settings;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (settings.Bloom) DrawBloom(settings.BlurPasses);

        var shader = _composite;
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, _texel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        if (settings.Bloom)
        {
            Raylib.SetShaderValue(shader, _bloomStrength, settings.BloomStrength, ShaderUniformDataType.Float);
            Raylib.SetShaderValueTexture(shader, _bloomTexture, _bloomA.Texture);
        }
        // The picture replaces what is under it: no blending, so its alpha does not matter.
        Rlgl.DisableColorBlend();
        Blit(_scene, width, height);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Puts the scene picture on the window scaled to its size, bilinear, without the pass's effects.</summary>
    public void PresentPlain(int width, int height)
    {
        if (_scene.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Blit(_scene, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawBloom(int passes)
    {
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;
        Rlgl.DisableColorBlend();
        Raylib.BeginTextureMode(_bloomA);
        Raylib.BeginShaderMode(_bright);
        Raylib.SetShaderValue(_bright, _brightTexel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_bright, _brightThreshold, BloomThreshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_bright, _brightKnee, BloomKnee, ShaderUniformDataType.Float);
        Blit(_scene, bw, bh);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        for (int i = 0; i < passes; i++)
        {
            // Each pass wider than the last: a soft halo from few passes (each target switch costs under software GL).
            float spread = 1.5f * (1 + i);
            BlurInto(_bloomA, _bloomB, new Vector2(spread / bw, 0));
            BlurInto(_bloomB, _bloomA, new Vector2(0, spread / bh));
        }
        Rlgl.EnableColorBlend();
    }

    private void BlurInto(RenderTexture2D from, RenderTexture2D to, Vector2 direction)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _blurDirection, direction, ShaderUniformDataType.Vec2);
        Blit(from, to.Texture.Width, to.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws a render texture over (0,0)–(w,h); its rows are stored bottom-up, hence the negative source height.</summary>
    private static void Blit(RenderTexture2D source, int w, int h)
    {
        var t = source.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>Gives the pictures back (the pass is not used for a while); the next <see cref="Prepare"/> makes them again.</summary>
    public void Release() => UnloadTargets();

    private void UnloadTargets()
    {
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        if (_bloomA.Id != 0) Raylib.UnloadRenderTexture(_bloomA);
        if (_bloomB.Id != 0) Raylib.UnloadRenderTexture(_bloomB);
        _scene = _bloomA = _bloomB = default;
        _width = _height = 0;
    }

    private void UnloadShaders()
    {
        foreach (var s in (ReadOnlySpan<Shader>)[_bright, _blur, _composite])
            if (s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(s);
        _bright = _blur = _composite = default;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Raylib.IsWindowReady()) return;
        UnloadTargets();
        UnloadShaders();
    }
}
