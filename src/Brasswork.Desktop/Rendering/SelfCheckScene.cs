/*
 * Draws a fixed 3D test scene with a text overlay through raylib. Load must run once the window
 * exists, since it creates GPU meshes, a texture and the material, then sets up lights and fog.
 * Each Render call draws the floor, the opaque cubes, the glass cube and finally the overlay. All
 * meshes share one material, whose texture and tint are rewritten between draws, so draw order and
 * state changes belong together. If the lit shader is missing, the same drawing goes through
 * raylib's default shader.
 */
using System.Numerics;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Text;
using Raylib_cs;
using Color = Brasswork.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// A small lit scene that proves the window, the lit shader and the font work: turning brass,
/// red and teal cubes under a sun, an orange point light and a spot light, in fog, with a glass
/// cube, and a title in four scripts. The end-to-end check and the render benchmark draw it.
/// </summary>
public sealed class SelfCheckScene : IFrameRenderer
{
    public const string Title = "Brasswork — 射击场 — Тир — 射撃場";
    public const string Hint = "Lit shader check · F11 full screen · F12 screenshot";

    /// <summary>Every text the scene shows, for the font's glyph set.</summary>
    public static readonly string[] Texts = [Title, Hint, "0123456789 fps ×"];

    // Display colours the end-to-end check looks for.
    public static readonly Color Brass = new(0.86f, 0.66f, 0.26f);
    public static readonly Color Red = new(0.78f, 0.14f, 0.11f);
    public static readonly Color Teal = new(0.10f, 0.56f, 0.62f);
    public static readonly Color Background = new(0.07f, 0.08f, 0.10f);

    private readonly FontLibrary _fonts;
    private LitShader? _shader;
    private Mesh _cube, _floor;
    private Material _material;
    private Texture2D _checker;
    /// <summary>
    /// Borrowed from raylib's default material in Load, before the checker replaces it, so the
    /// cubes can be drawn in plain colour.
    /// </summary>
    private Texture2D _white;
    private bool _loaded;
    private Camera3D _camera;
    private readonly char[] _fpsBuffer = new char[16];
    private string _fpsText = "";
    /// <summary>
    /// Starts at -1, which no frame rate equals, so the first overlay always builds its text, even
    /// at 0 fps.
    /// </summary>
    private int _shownFps = -1;

    public SelfCheckScene(FontLibrary fonts) => _fonts = fonts;

    /// <summary>False when the lit shader could not be built (the scene then draws unlit).</summary>
    public bool ShaderReady => _shader != null;

    public void Load(GameWindow window)
    {
        _shader = LitShader.Load();
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _floor = Raylib.GenMeshPlane(48, 48, 1, 1);
        _material = Raylib.LoadMaterialDefault();
        unsafe { _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
        // 2 m tiles over the 48 m floor, in two close greys so the colour still comes from the material.
        var image = Raylib.GenImageChecked(384, 384, 16, 16, new RlColor(255, 255, 255, 255), new RlColor(230, 230, 230, 255));
        _checker = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Passed by ref because raylib records the new mipmap count in the struct; the filter set
        // next relies on those mipmaps.
        Raylib.GenTextureMipmaps(ref _checker);
        Raylib.SetTextureFilter(_checker, TextureFilter.Anisotropic8X);
        if (_shader != null) _material.Shader = _shader.Shader;
        _loaded = true;

        _camera = new Camera3D
        {
            Position = new Vector3(5.5f, 3.6f, 7.0f),
            Target = new Vector3(0, 0.7f, 0),
            Up = Vector3.UnitY,
            FovY = 45,
            Projection = CameraProjection.Perspective,
        };

        if (_shader is { } s)
        {
            s.AmbientColor = new Color(0.55f, 0.62f, 0.75f);
            s.AmbientIntensity = 0.22f;
            s.DirectionalDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, -0.35f));
            s.DirectionalColor = new Color(1f, 0.95f, 0.86f);
            s.DirectionalIntensity = 0.9f;
            s.ClearLights();
            // Render reads this light back as Lights[0] to place the lamp cube, so it must stay
            // the first one added.
            s.AddLight(LitLight.Point(new Vector3(-1.6f, 1.4f, 1.8f), new Color(1f, 0.55f, 0.2f), 1.6f, 5.5f));
            s.AddLight(LitLight.Spot(new Vector3(2.4f, 4.2f, 0.6f), new Vector3(0, -1, 0.15f), new Color(0.8f, 0.9f, 1f), 2.2f, 9f, 24f, 40f));
            s.FogMode = FogMode.Linear;
            // Matches the clear colour, so the distant floor fades into the background instead of
            // ending at a visible edge.
            s.FogColor = Background;
            s.FogStart = 10;
            s.FogEnd = 30;
        }
    }

    public void Render(in FrameInfo frame)
    {
        Raylib.ClearBackground(ToRl(Background));
        // Angles come from absolute time, not from accumulated steps, so equal frame times give
        // equal poses.
        float t = (float)frame.Time;

        Raylib.BeginMode3D(_camera);
        _shader?.ApplyScene(_camera.Position);

        SetTexture(_checker);
        DrawBox(_floor, Matrix4x4.Identity, new Color(0.46f, 0.43f, 0.39f), LitMaterial.Matte);
        SetTexture(_white);
        var spin = Matrix4x4.CreateRotationY(t * 0.6f);
        // Factors apply left to right: scale, turn, then move. Heights are half the cube's size,
        // so 1.5 sits at 0.75 and rests on the floor.
        DrawBox(_cube, Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateRotationY(0.5f) * spin * Matrix4x4.CreateTranslation(0, 0.75f, 0), Brass, LitMaterial.Metal);
        DrawBox(_cube, Matrix4x4.CreateRotationY(-0.3f - t * 0.4f) * Matrix4x4.CreateTranslation(-2.4f, 0.5f, 0.6f), Red, LitMaterial.Matte);
        DrawBox(_cube, Matrix4x4.CreateRotationY(0.8f + t * 0.3f) * Matrix4x4.CreateTranslation(2.4f, 0.5f, 0.9f), Teal, new LitMaterial { Emissive = Color.Black, Specular = 0.3f, Shininess = 24 });
        // The fallback repeats the point light's position from Load, so the lamp cube stays put
        // without a shader.
        var lamp = _shader != null ? _shader.Lights[0].Position : new Vector3(-1.6f, 1.4f, 1.8f);
        DrawBox(_cube, Matrix4x4.CreateScale(0.14f) * Matrix4x4.CreateTranslation(lamp), new Color(0.2f, 0.1f, 0.05f), new LitMaterial { Emissive = new Color(1f, 0.6f, 0.25f), Shininess = 1 });

        // Transparent last, over what is behind it.
        Rlgl.DisableDepthMask();
        DrawBox(_cube, Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateRotationY(t * 0.8f) * Matrix4x4.CreateTranslation(1.3f, 0.45f, 2.3f), new Color(0.65f, 0.85f, 1f, 0.35f), new LitMaterial { Emissive = Color.Black, Specular = 0.9f, Shininess = 96 });
        // Must be restored before the frame ends, because a disabled mask also stops the next
        // clear from resetting depth.
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        DrawOverlay(frame);
    }

    /// <summary>
    /// Writes through the material's native map pointer, so the texture stays in force for later
    /// draws until the next call.
    /// </summary>
    private unsafe void SetTexture(Texture2D texture) => _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    private void DrawBox(Mesh mesh, Matrix4x4 world, Color color, in LitMaterial material)
    {
        _shader?.ApplyMaterial(material);
        unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color); }
        // raylib multiplies column vectors; System.Numerics composes row vectors.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
    }

    private void DrawOverlay(in FrameInfo frame)
    {
        // Sizes are designed for a height of 1080. At 720 the scale is 0.667, giving a title of 40
        // and a hint of 17; at 540 the hint would be 13 and is held at 14.
        float scale = frame.Height / 1080f;
        float titleSize = MathF.Round(60 * scale);
        var size = _fonts.Measure(Title, titleSize);
        var pos = new Vector2(MathF.Round((frame.Width - size.X) / 2), MathF.Round(40 * scale));
        _fonts.Draw(Title, pos + new Vector2(2, 2), titleSize, new RlColor(0, 0, 0, 160));
        _fonts.Draw(Title, pos, titleSize, new RlColor(240, 214, 150, 255));

        float hintSize = MathF.Max(14, MathF.Round(26 * scale));
        var hint = _fonts.Measure(Hint, hintSize);
        _fonts.Draw(Hint, new Vector2(MathF.Round((frame.Width - hint.X) / 2), pos.Y + size.Y + 10 * scale), hintSize, new RlColor(200, 205, 215, 230));

        int fps = Raylib.GetFPS();
        if (fps != _shownFps)
        {
            _shownFps = fps;
            // Sixteen chars are enough: an int takes at most 11 and the suffix 4. For 60, n is 2
            // and the string is the first 6 chars, "60 fps". A new string is allocated only when
            // the number changes.
            fps.TryFormat(_fpsBuffer, out int n);
            " fps".CopyTo(_fpsBuffer.AsSpan(n));
            _fpsText = new string(_fpsBuffer, 0, n + 4);
        }
        _fonts.Draw(_fpsText, new Vector2(12 * scale + 4, frame.Height - hintSize - 12 * scale), hintSize, new RlColor(150, 155, 165, 255));
    }

    /// <summary>
    /// Maps 0..1 channels to bytes, clamping before the cast so that out-of-range values saturate:
    /// 0.86 gives 219, 1.2 gives 255.
    /// </summary>
    private static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        // Makes a second call, or one without a Load, do nothing, so no handle is released twice.
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_floor);
        Raylib.UnloadTexture(_checker);
        SetTexture(_white); // raylib's own texture: UnloadMaterial leaves it alone
        // UnloadMaterial would also unload our shader; hand it raylib's default first.
        unsafe { _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }; }
        Raylib.UnloadMaterial(_material);
        // Comes after the material has let go of this shader, so it is released here only.
        _shader?.Dispose();
        _shader = null;
    }
}
