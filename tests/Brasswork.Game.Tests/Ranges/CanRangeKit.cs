using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Ranges;

namespace Brasswork.Game.Tests.Ranges;

/// <summary>
/// A small can range: a row of spawn points 0.4 m apart, 10 m downrange, each over its own stand
/// block (tagged "Stand") unless the test leaves it out, and two can templates made of two box
/// pieces (tagged "target") and a label that only shows.
/// </summary>
internal sealed class CanRangeKit : IDisposable
{
    public const float Spacing = 0.4f, RowZ = 10f, StandTop = -0.5f, Lift = 0.03f;
    public const string RangeScene = "can_range", Elsewhere = "elsewhere";

    public readonly TestHost Host;
    public CansManager Manager = null!;
    public SceneObject Spawns = null!;
    public int Paid; // bullseye coins the shots below paid, as the aiming pad would

    public CanRangeKit(int spawnCount = 10, int seed = 7, Func<int, bool>? standUnder = null)
    {
        standUnder ??= _ => true;
        SceneObject[] templates = [];
        Host = new TestHost([new DelegateSceneBuilder(RangeScene, _ =>
        {
            var range = new SceneObject("CanRange");
            Spawns = new SceneObject("canSpawns", range);
            for (int i = 0; i < spawnCount; i++)
            {
                var point = new SceneObject("spawn" + i, Spawns);
                point.Transform.Position = SpawnPosition(i, spawnCount);
                if (!standUnder(i)) continue;
                var stand = new SceneObject("stand" + i, range) { Tag = "Stand" };
                stand.Transform.Position = new Vector3(point.Transform.Position.X, StandTop - 0.05f, RowZ);
                stand.AddComponent<BoxCollider>().Size = new Vector3(Spacing, 0.1f, 0.5f);
            }
            Manager = range.AddComponent<CansManager>(m =>
            {
                m.canSpawns = Spawns;
                m.canTemplates = [.. templates];
                m.random = new Random(seed);
            });
        }), new DelegateSceneBuilder(Elsewhere, _ => new SceneObject("nothing here"))]);
        var home = Host.Engine.Get<Templates>();
        templates = [home.Build(() => MakeCan("can_a", 0.033f)), home.Build(() => MakeCan("can_b", 0.04f))];
        Host.LoadScene(RangeScene);
        Host.Step();
    }

    public static Vector3 SpawnPosition(int i, int count) =>
        new((i - (count - 1) / 2f) * Spacing, StandTop + Lift, RowZ);

    private static SceneObject MakeCan(string name, float radius)
    {
        var root = new SceneObject(name);
        root.AddComponent<CanTarget>();
        for (int k = 0; k < 2; k++)
        {
            var piece = new SceneObject("piece" + k, root) { Tag = "target" };
            piece.Transform.LocalPosition = new Vector3(0, 0.03f + 0.06f * k, 0);
            piece.AddComponent<BoxCollider>().Size = new Vector3(2 * radius, 0.06f, 2 * radius);
            piece.AddComponent<MeshRenderer>();
        }
        new SceneObject("label", root).AddComponent<MeshRenderer>();
        return root;
    }

    public void Dispose() => Host.Dispose();

    public List<CanTarget> Present => Manager.presentCans;

    public CanTarget Can(int i) => Manager.presentCans[i];

    public void Seconds(double s) => Host.Advance(s);

    public static bool Visible(CanTarget can) => can.myRenderers.All(r => r.Enabled);
    public static bool Hidden(CanTarget can) => can.myRenderers.All(r => !r.Enabled);
    public static bool Solid(CanTarget can) => can.myCols.All(c => c.Enabled);

    public static SceneObject Piece(CanTarget can, int k) => can.myCols[k].SceneObject;

    /// <summary>
    /// A shot from the eye at the origin towards <paramref name="aim"/>, handled as the aiming pad
    /// does: a hit on a "target" collider pays when its name is the bullseye, then goes to the cans.
    /// Returns the name of what it hit, or null.
    /// </summary>
    public string? Shoot(Vector3 aim)
    {
        if (!Physics.Raycast(Vector3.Zero, aim, out var hit)) return null;
        var name = hit.Collider!.SceneObject.Name;
        if (hit.Collider.SceneObject.CompareTag("target"))
        {
            if (name == CanTarget.TARGET_NAME) Paid++;
            CansManager.Instance?.CheckHit(hit);
        }
        return name;
    }

    public string? Shoot(SceneObject piece) => Shoot(piece.Transform.Position);

    /// <summary>Every can object still alive in the range's scene (leaks show here).</summary>
    public List<CanTarget> LiveCansInScene() =>
        [.. Host.Engine.Scenes.FindAll<CanTarget>().Where(c => !c.IsDestroyed)];

    /// <summary>Gives <paramref name="can"/> fixed row indices and puts it on spawn point <paramref name="at"/> (plus an x offset).</summary>
    public void Place(CanTarget can, int prev, int next, int at, float dx = 0f)
    {
        can.prevTarget = prev;
        can.nextTarget = next;
        var p = Spawns.Transform.GetChild(at).Position;
        can.Transform.Position = new Vector3(p.X + dx, StandTop, RowZ);
    }
}

/// <summary>A Random whose NextDouble answers from a list, for draws at known points.</summary>
internal sealed class ScriptedRandom(params double[] values) : Random
{
    private int _next;
    public override double NextDouble() => values[_next++ % values.Length];
}
