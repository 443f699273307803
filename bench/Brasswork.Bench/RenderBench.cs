using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Rendering;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Raylib_cs;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Brasswork.Bench;

/// <summary>
/// Frames per second of the scene renderer against a bare raylib loop drawing the same lit
/// meshes with the same shader, transforms and lights, in one 1280×720 window (under an Xvfb of
/// its own when there is no display), free-running: no vsync, no frame cap.
/// </summary>
public static class RenderBench
{
    private const int Columns = 20, Rows = 15; // 300 objects
    private const double WarmupSeconds = 1.5, MeasureSeconds = 5;

    private static readonly Color[] Paints =
    [
        new(0.78f, 0.14f, 0.11f), new(0.10f, 0.56f, 0.62f), new(0.86f, 0.66f, 0.26f), new(0.55f, 0.55f, 0.58f),
    ];

    public static void Run()
    {
        using var display = OwnDisplay.StartIfNeeded();
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var scene = BuildScene();
        engine.Step(1 / 60.0);

        var folder = Directory.CreateTempSubdirectory("brasswork-bench-").FullName;
        try
        {
            using var window = GameWindow.TryOpen(new WindowSettings { Size = new WindowSize(1280, 720), DataFolder = folder }, out var error);
            if (window == null)
            {
                Console.WriteLine($"render: no window ({error})");
                return;
            }
            window.TargetFrameRate = 0;

            using var ours = new SceneRenderer();
            ours.Load(window);
            var (oursFps, oursBytes) = Measure(window, ours);
            var stats = ours.LastFrame;

            using var bare = new BareLoop(scene);
            bare.Load(window);
            var (bareFps, _) = Measure(window, bare);

            Console.WriteLine($"render: ours {oursFps:0} fps, bare raylib {bareFps:0} fps, ratio {oursFps / bareFps * 100:0}%");
            Console.WriteLine($"  {Columns * Rows} lit meshes, {stats.Lights} lights, {stats.DrawCalls} draw calls per frame, " +
                              $"{oursBytes:0} bytes allocated per frame by ours (target 0), {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    internal static (double Fps, double BytesPerFrame) Measure(GameWindow window, IFrameRenderer renderer) =>
        MeasureWithCpu(window, renderer) is var m ? (m.Fps, m.BytesPerFrame) : default;

    /// <summary>
    /// Also the process's processor time per frame (all threads, software GL's included): unlike
    /// frames per second, it barely moves when other work shares the machine.
    /// </summary>
    internal static (double Fps, double BytesPerFrame, double CpuMsPerFrame) MeasureWithCpu(GameWindow window, IFrameRenderer renderer)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0, bytes = 0;
        double startedAt = -1;
        var cpuAtStart = TimeSpan.Zero;
        window.Run(renderer, _ =>
        {
            double t = clock.Elapsed.TotalSeconds;
            if (startedAt < 0)
            {
                if (t < WarmupSeconds) return true;
                startedAt = t;
                cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                bytes = GC.GetAllocatedBytesForCurrentThread();
                frames = 0;
                return true;
            }
            frames++;
            return t - startedAt < MeasureSeconds;
        });
        double seconds = clock.Elapsed.TotalSeconds - startedAt;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds;
        return (frames / seconds, frames > 0 ? (double)allocated / frames : 0, frames > 0 ? cpu / frames : 0);
    }

    private sealed record BenchScene(Camera Camera, List<(Brasswork.Engine.Rendering.Mesh Mesh, Matrix4x4 World, Color Paint)> Objects, Light[] Lights);

    private static BenchScene BuildScene()
    {
        var settings = Brasswork.Engine.Engine.Current.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.2f, 0.2f, 0.22f);
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 22, -24);
        camObj.Transform.Rotation = Mathx.Euler(38, 0, 0);
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.07f, 0.08f, 0.1f);
        });

        var box = Primitives.Box(0.8f, 0.8f, 0.8f);
        var cylinder = Primitives.Cylinder(0.4f, 1f, 24);
        var materials = new Material[Paints.Length];
        for (int i = 0; i < Paints.Length; i++) materials[i] = new Material($"Paint {i}", Paints[i]);
        var objects = new List<(Brasswork.Engine.Rendering.Mesh, Matrix4x4, Color)>();
        for (int z = 0; z < Rows; z++)
            for (int x = 0; x < Columns; x++)
            {
                int i = z * Columns + x;
                var o = new SceneObject($"Object {i}");
                o.Transform.Position = new Vector3((x - (Columns - 1) / 2f) * 1.3f, 0.5f, z * 1.3f);
                o.Transform.Rotation = Mathx.Euler(0, i * 17 % 360, 0);
                var mesh = i % 2 == 0 ? box : cylinder;
                var mat = materials[i % materials.Length];
                o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
                o.AddComponent<MeshRenderer>(m => m.Material = mat);
                objects.Add((mesh, o.Transform.LocalToWorld, mat.Color));
            }

        var lights = new List<Light>();
        SceneObject L(string name, Vector3 p, Quaternion r) { var o = new SceneObject(name); o.Transform.Position = p; o.Transform.Rotation = r; return o; }
        lights.Add(L("Sun", Vector3.Zero, Mathx.Euler(50, 30, 0)).AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.8f; }));
        lights.Add(L("Orange", new Vector3(-5, 2, 5), Quaternion.Identity).AddComponent<Light>(l => { l.Color = new Color(1f, 0.6f, 0.3f); l.Intensity = 1.5f; l.Range = 8; }));
        lights.Add(L("Blue", new Vector3(6, 2, 12), Quaternion.Identity).AddComponent<Light>(l => { l.Color = new Color(0.4f, 0.6f, 1f); l.Intensity = 1.5f; l.Range = 8; }));
        lights.Add(L("Spot", new Vector3(0, 7, 8), Mathx.Euler(90, 0, 0)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot; l.Intensity = 2.5f; l.Range = 12; l.SpotAngle = 50;
        }));
        return new BenchScene(cam, objects, lights.ToArray());
    }

    /// <summary>The same frame as raylib's examples would draw it: clear, BeginMode3D, DrawMesh per object.</summary>
    private sealed class BareLoop(BenchScene scene) : IFrameRenderer
    {
        private readonly GpuCache _uploads = new();
        private LitShader? _shader;
        private RlMaterial _material;
        private RlMesh[] _meshes = [];
        private Matrix4x4[] _models = [];
        private RlColor[] _colors = [];
        private Camera3D _camera;

        public void Load(GameWindow window)
        {
            _shader = LitShader.Load() ?? throw new InvalidOperationException("lit shader did not compile");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader.Shader;
            int n = scene.Objects.Count;
            _meshes = new RlMesh[n];
            _models = new Matrix4x4[n];
            _colors = new RlColor[n];
            for (int i = 0; i < n; i++)
            {
                var (mesh, world, paint) = scene.Objects[i];
                _meshes[i] = _uploads.GetMesh(mesh)[0];
                _models[i] = Matrix4x4.Transpose(RenderConventions.ToRightHandedModel(world));
                _colors[i] = new RlColor((byte)(paint.R * 255), (byte)(paint.G * 255), (byte)(paint.B * 255), (byte)255);
            }
            scene.Camera.GetRightHandedLookAt(out var pos, out var target, out var up);
            _camera = new Camera3D { Position = pos, Target = target, Up = up, FovY = scene.Camera.FieldOfView, Projection = CameraProjection.Perspective };

            var settings = Brasswork.Engine.Engine.Current.Get<RenderSettings>();
            _shader.AmbientColor = settings.AmbientLight;
            _shader.AmbientIntensity = 1;
            _shader.ClearLights();
            foreach (var l in scene.Lights)
            {
                var p = RenderConventions.ToRightHanded(l.Position);
                var d = RenderConventions.ToRightHanded(l.Direction);
                switch (l.Type)
                {
                    case LightType.Directional:
                        _shader.DirectionalDirection = d; _shader.DirectionalColor = l.Color; _shader.DirectionalIntensity = l.Intensity;
                        break;
                    case LightType.Spot:
                        _shader.AddLight(LitLight.Spot(p, d, l.Color, l.Intensity, l.Range, l.EffectiveInnerSpotAngle, l.SpotAngle));
                        break;
                    default:
                        _shader.AddLight(LitLight.Point(p, l.Color, l.Intensity, l.Range));
                        break;
                }
            }
        }

        public void Render(in FrameInfo frame)
        {
            Raylib.ClearBackground(new RlColor(18, 20, 26, 255));
            Raylib.BeginMode3D(_camera);
            _shader!.ApplyScene(_camera.Position);
            for (int i = 0; i < _meshes.Length; i++)
            {
                RaylibMaterialAccess.SetAlbedoColor(ref _material, _colors[i]);
                Raylib.DrawMesh(_meshes[i], _material, _models[i]);
            }
            Raylib.EndMode3D();
        }

        public void Dispose()
        {
            _uploads.Dispose();
            RaylibMaterialAccess.UnloadKeepingShader(_material);
            _shader?.Dispose();
        }
    }

    /// <summary>An Xvfb server for the run when there is no display; DISPLAY is set for the native side too.</summary>
    internal sealed class OwnDisplay : IDisposable
    {
        private readonly Process? _server;

        private OwnDisplay(Process? server) => _server = server;

        [DllImport("libc", EntryPoint = "setenv")]
        private static extern int SetEnv(string name, string value, int overwrite);

        public static OwnDisplay StartIfNeeded()
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new OwnDisplay(null);
            var random = new Random();
            for (int attempt = 0; attempt < 20; attempt++)
            {
                int n = random.Next(100, 900);
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                Process p;
                try
                {
                    var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                    foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                    p = Process.Start(psi)!;
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    Console.WriteLine("render: DISPLAY is unset and Xvfb is not installed (Debian: xvfb)");
                    return new OwnDisplay(null);
                }
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                for (int i = 0; i < 200 && !p.HasExited; i++)
                {
                    if (File.Exists($"/tmp/.X11-unix/X{n}"))
                    {
                        // Managed and native environments are separate on Unix; GLFW reads the native one.
                        Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
                        SetEnv("DISPLAY", $":{n}", 1);
                        return new OwnDisplay(p);
                    }
                    Thread.Sleep(50);
                }
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
            Console.WriteLine("render: Xvfb did not start");
            return new OwnDisplay(null);
        }

        public void Dispose()
        {
            if (_server == null) return;
            try
            {
                if (!_server.HasExited)
                {
                    _server.Kill();
                    _server.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }
}
