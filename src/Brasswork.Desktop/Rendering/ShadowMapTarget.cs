/*
 * Owns a square depth texture, the framebuffer it is attached to and the small shader that fills
 * it, all tied to the current GL context. Ensure must have returned true before Begin; casters are
 * then drawn through MvpLocation, and after End the DepthTexture can be sampled. A size change
 * remakes texture and framebuffer but keeps the shader. The first failure latches, so later Ensure
 * calls return false at once.
 */
using System.Runtime.InteropServices;
using Brasswork.Desktop.Rendering.Shaders;
using Brasswork.Engine;
using Raylib_cs;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// The shadow map's GPU side: a depth-only framebuffer whose depth texture is read with hardware
/// comparison (sampler2DShadow, bilinear), and the minimal depth shader the casters are drawn with.
/// </summary>
internal sealed unsafe class ShadowMapTarget : IDisposable
{
    private uint _fbo, _depth;
    private Shader _shader;
    private int _locMvp = -1;
    private bool _failed;

    public int Size { get; private set; }
    public uint DepthTexture => _depth;
    public int MvpLocation => _locMvp;
    public uint ShaderId => _shader.Id;
    public bool Ready => _fbo != 0 && _depth != 0 && _shader.Id != 0;

    /// <summary>Makes (or remakes at a new size) the target; false, logged once, when the GPU refuses.</summary>
    public bool Ensure(int size)
    {
        if (_failed) return false;
        if (Ready && Size == size) return true;
        if (_shader.Id == 0)
        {
            var s = Raylib.LoadShaderFromMemory(LitShaderSource.DepthVertex, LitShaderSource.DepthFragment);
            // Raylib can hand back its default shader when compilation fails, so a non-zero id
            // alone does not prove success.
            if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error("Shadow depth shader failed to compile; real-time shadows are off");
                _failed = true;
                return false;
            }
            _shader = s;
            _locMvp = s.Locs[(int)ShaderLocationIndex.MatrixMvp];
        }
        ReleaseTarget();
        // Set before the allocation so that Fail logs the requested size.
        Size = size;
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        _fbo = Rlgl.LoadFramebuffer();
        if (_depth == 0 || _fbo == 0)
        {
            Fail("could not be made");
            return false;
        }
        Rlgl.EnableFramebuffer(_fbo);
        // With no colour attachment, drawing and reading colour are both switched off (0 is
        // GL_NONE). The setting belongs to the bound framebuffer, hence after EnableFramebuffer.
        Gl.DrawBuffer(0);
        Gl.ReadBuffer(0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Fail("framebuffer is incomplete");
            return false;
        }
        Rlgl.EnableTexture(_depth);
        Gl.TexParameteri(Gl.Texture2D, Gl.MinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.MagFilter, Gl.Linear);
        // Lookups past the border repeat the edge texel instead of wrapping to the opposite side
        // of the map.
        Gl.TexParameteri(Gl.Texture2D, Gl.WrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.WrapT, Gl.ClampToEdge);
        // A lookup now returns a test result, not a depth: with 0.55 stored, reference 0.40 passes
        // (1) and 0.70 fails (0). Linear filtering blends neighbouring results, which softens
        // shadow edges.
        Gl.TexParameteri(Gl.Texture2D, Gl.CompareMode, Gl.CompareRefToTexture);
        Gl.TexParameteri(Gl.Texture2D, Gl.CompareFunc, Gl.Lequal);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>
    /// Frees whichever half was created; the shader stays loaded until Dispose.
    /// </summary>
    private void Fail(string why)
    {
        Log.Error($"Shadow map ({Size}x{Size}) {why}; real-time shadows are off");
        ReleaseTarget();
        _failed = true;
    }

    /// <summary>Binds the map for drawing casters into it (depth cleared to far).</summary>
    public void Begin()
    {
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        // Clearing depth has no effect while depth writes are masked off, so this must precede the
        // clear.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableShader(_shader.Id);
    }

    /// <summary>
    /// Rebinds only the default framebuffer; the viewport and shader set by Begin stay until the
    /// caller sets its own.
    /// </summary>
    public void End() => Rlgl.DisableFramebuffer();

    /// <summary>
    /// Zeroing the handles makes Ready false and a repeated call harmless.
    /// </summary>
    private void ReleaseTarget()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        _fbo = 0;
        _depth = 0;
    }

    public void Dispose()
    {
        // Once the window is closed its GL context is gone, so no GL delete may be issued.
        if (!Raylib.IsWindowReady()) return;
        ReleaseTarget();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }

    /// <summary>The few GL calls rlgl does not offer, on the context raylib made current.</summary>
    private static class Gl
    {
        public const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
        public const int Linear = 0x2601, ClampToEdge = 0x812F;
        public const int CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

        [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
        public static extern void TexParameteri(int target, int name, int value);

        [DllImport("libGL.so.1", EntryPoint = "glDrawBuffer")]
        public static extern void DrawBuffer(int mode);

        [DllImport("libGL.so.1", EntryPoint = "glReadBuffer")]
        public static extern void ReadBuffer(int mode);
    }
}
