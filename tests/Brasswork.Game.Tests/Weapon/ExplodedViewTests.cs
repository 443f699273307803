/*
 * Checks ExplodedView in a scene with the assembled weapons, a GameMode and a camera. The
 * constructor registers Build as the scene, loads it and switches to the free view, where the
 * button is allowed to open the exploded view. A test then picks a weapon with Choose, presses the
 * button through the VButton event and advances time. IsOpen tells which way the view is heading
 * and changes with the request, while IsApart stays true until the parts are home. Tests of the
 * way back record the local poses first and compare them at the end.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Animation;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using Weapon = Brasswork.Game.Weapons.Weapon;

namespace Brasswork.Game.Tests.Weapons;

/// <summary>The shop's exploded view on the assembled weapons: parts out along their axes, labelled, and exactly home again.</summary>
public sealed class ExplodedViewTests : IDisposable
{
    private const string SceneName = "Game";
    private readonly TestHost _host;

    public ExplodedViewTests()
    {
        _host = new TestHost([new DelegateSceneBuilder(SceneName, _ => Build())], configure: GameBoot.RegisterContent);
        _host.LoadScene(SceneName);
        _host.Step();
        Mode.isEditPart.Value = false; // the free view
    }

    public void Dispose() => _host.Dispose();

    private static GameMode Mode => GameMode.Instance!;
    private static Weapon Current => Mode.currentWeapon!;
    /// <summary>
    /// Single throws unless the scene holds exactly one view, and inactive objects are searched
    /// too.
    /// </summary>
    private ExplodedView View => _host.Engine.Scenes.FindAll<ExplodedView>(includeInactive: true).Single();

    /// <summary>
    /// The order follows what the objects are handed: the weapons exist before GameMode takes them
    /// as its list, and ExplodedView comes last because it needs the mode and the label area.
    /// </summary>
    private static void Build()
    {
        new SceneObject("Constant").AddComponent<Constant>(c => c.isTest = false);
        new SceneObject("Setting").AddComponent<Setting>();
        foreach (var name in new[] { ExplodedView.BUTTON, "reload_edit" })
        {
            var b = new SceneObject(name);
            b.AddComponent<Image>();
            b.AddComponent<VButton>(v => v.nameObject = name);
        }
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The camera stands 0.6 from the holder and looks along -X, so it sees the weapons from
        // the side.
        cam.Transform.Position = new Vector3(0.6f, 0f, 1.2f);
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(-1f, 0f, 0f));
        cam.AddComponent<Camera>(c => c.FieldOfView = 40f);

        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0f, 0f, 1.2f);
        var data = WeaponData.Load();
        var weapons = Enumerable.Range(0, WeaponModels.Count).Select(n => WeaponAssembly.Build(n, holder.Transform, data)!).ToList();
        var mode = new SceneObject("GameMode").AddComponent<GameMode>(m =>
        {
            m.weaponList = weapons;
            m.mainWeaponTrans = holder.Transform;
            m.shellObj = WeaponTemplates.Shell(Brasswork.Engine.Engine.Current);
            data.ApplyTo(m);
        });
        var canvas = ScreenKit.Overlay(null, "Canvas");
        var labels = RectTransform.Create("labels", canvas, r => r.Stretch());
        new SceneObject("ExplodedView").AddComponent<ExplodedView>(v => { v.gameMode = mode; v.labelRoot = labels; });
    }

    /// <summary>
    /// SetStart applies the choice. The wait matters because poses recorded while a part still
    /// moves could not be met again later.
    /// </summary>
    private void Choose(int weapon)
    {
        Setting.Instance!.gb.choose = weapon;
        Mode.SetStart();
        _host.Advance(0.5); // the hammer's cocking settles first
    }

    /// <summary>
    /// Publishes the click event directly, so no pointer or hit test takes part.
    /// </summary>
    private void Press(string button) => VButton.onClick.Publish(VButton.GetButton(button)!);

    /// <summary>Every transform under the weapon with its local pose.</summary>
    private static List<(Transform T, Vector3 P, Quaternion R)> Poses(Weapon w)
    {
        var list = new List<(Transform, Vector3, Quaternion)>();
        // Local poses keep a moved parent from marking its children as moved as well.
        void Walk(Transform t) { list.Add((t, t.LocalPosition, t.LocalRotation)); foreach (var c in t.Children) Walk(c); }
        Walk(w.Transform);
        return list;
    }

    /// <summary>
    /// The comparison has no tolerance: a part that stops a hair from its rest position fails.
    /// </summary>
    private static void AssertHome(List<(Transform T, Vector3 P, Quaternion R)> before)
    {
        foreach (var (t, p, r) in before)
        {
            Assert.True(t.LocalPosition == p, $"'{t.GetPath()}' is at {t.LocalPosition}, not home at {p}");
            Assert.True(t.LocalRotation == r, $"'{t.GetPath()}' is turned");
        }
    }

    /// <summary>
    /// Both points go into weapon space, which removes the weapon's own position and rotation. The
    /// weapon itself must not have moved since restWorld was taken, or that movement would count as
    /// the part's.
    /// </summary>
    private static Vector3 RootMove(Weapon w, ExplodedPiece piece, Vector3 restWorld) =>
        w.Transform.InverseTransformPoint(piece.Part.Position) - w.Transform.InverseTransformPoint(restWorld);

    /// <summary>
    /// In weapon space +Z is the side the barrel leaves on and -Z that of slide and stock;
    /// magazines drop along -Y.
    /// </summary>
    public static TheoryData<int, string, float, float, float> Axes => new()
    {
        // weapon, part, and the weapon-space axis it must travel along (the main component of its move)
        { 0, "slide", 0, 0, -1 },
        { 0, "barrel", 0, 0, 1 },
        { 0, "magazine", 0, -1, 0 },
        { 0, "trigger", 0, -1, 0 },
        { 0, "grip_right", 1, 0, 0 },
        { 6, "front_sight", 0, 1, 0 },
        { 4, "stock", 0, 0, -1 },
        { 4, "magazine", 0, -1, 0 },
        { 6, "stock", 0, 0, -1 },
        { 6, "barrel", 0, 0, 1 },
        { 6, "handguard", 0, -1, 0 },
        { 6, "charging_handle", 0, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void A_part_slides_out_along_its_own_axis_and_comes_back_exactly(int weapon, string part, float x, float y, float z)
    {
        Choose(weapon);
        var before = Poses(Current);
        var model = Current.SceneObject.GetComponent<AssembledWeapon>()!.Model!;
        var t = model.FindPart(part)!;
        var restWorld = t.Position;

        Press(ExplodedView.BUTTON);
        _host.Advance(1.5);
        Assert.True(View.IsOpen);
        var piece = View.Pieces.Single(p => p.Part == t);
        var moved = RootMove(Current, piece, restWorld);
        var axis = new Vector3(x, y, z);
        Assert.True(Vector3.Dot(moved, axis) > 0.02f, $"{part} moved {moved}, not along {axis}");
        // A value above 0.6 means less than about 53 degrees off the axis. A move of (0, 0.05,
        // 0.03) passes the first check for +Z but scores 0.51 here and fails.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), axis) > 0.6f, $"{part} moved {moved}, mostly off its axis {axis}");

        Press(ExplodedView.BUTTON);
        _host.Advance(1.5);
        Assert.False(View.IsOpen);
        Assert.False(View.IsApart);
        AssertHome(before);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(6)]
    public void Every_moved_part_with_a_name_gets_a_readable_label_and_the_labels_do_not_overlap(int weapon)
    {
        Choose(weapon);
        Press(ExplodedView.BUTTON);
        _host.Advance(1.5);

        var labelled = View.Labels.Where(l => l != null).Select(l => l!).ToList();
        Assert.True(labelled.Count >= 5, $"only {labelled.Count} labels");
        foreach (var label in labelled)
        {
            Assert.True(label.SceneObject.Transform.Parent!.SceneObject.ActiveInHierarchy, $"label '{label.Value}' is hidden");
            Assert.False(string.IsNullOrWhiteSpace(label.Value));
            Assert.True(label.Color.A > 0.9f, $"label '{label.Value}' is faded");
        }
        Assert.Contains("Magazine", labelled.Select(l => l.Value));
        var boxes = labelled.Select(l => ((RectTransform)l.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!).CanvasRect).ToList();
        for (int a = 0; a < boxes.Count; a++)
            for (int b = a + 1; b < boxes.Count; b++)
            {
                var (p, q) = (boxes[a], boxes[b]);
                // Strict comparisons let two boxes share an edge without counting as an overlap.
                bool overlap = p.XMin < q.XMax && q.XMin < p.XMax && p.YMin < q.YMax && q.YMin < p.YMax;
                Assert.False(overlap, $"labels '{labelled[a].Value}' and '{labelled[b].Value}' overlap");
            }
    }

    public static TheoryData<string> Closers => new() { "weapon", "mode", "panel", "reload" };

    [Theory]
    [MemberData(nameof(Closers))]
    public void It_closes_and_puts_every_part_home_when_the_scene_moves_on(string what)
    {
        Choose(0);
        var first = Current;
        // The recorded transforms belong to the first weapon, so the weapon case checks the one
        // left behind and not the new Current.
        var before = Poses(first);
        Press(ExplodedView.BUTTON);
        _host.Advance(1.0);
        Assert.True(View.IsApart);

        switch (what)
        {
            case "weapon": Choose(6); break;
            case "mode": Mode.isEditMode.Value = false; break;
            case "panel": Mode.isEditPart.Value = true; break;
            case "reload": Mode.Reload(); break;
        }
        // The mode, panel and reload cases reach this with no frame in between, so the view has to
        // react to the change itself.
        Assert.False(View.IsOpen);
        // A reload gets 4 s instead of 1, and its poses are not compared below.
        _host.Advance(what == "reload" ? 4.0 : 1.0);
        Assert.False(View.IsApart);
        if (what != "reload") AssertHome(before);
    }

    [Fact]
    public void A_toggle_in_the_middle_of_opening_runs_back_from_where_the_parts_are()
    {
        Choose(0);
        var before = Poses(Current);
        var slide = Current.SceneObject.GetComponent<AssembledWeapon>()!.Model!.FindPart("slide")!;
        var rest = slide.LocalPosition;
        Press(ExplodedView.BUTTON);
        _host.Advance(0.25);
        float reached = Vector3.Distance(slide.LocalPosition, rest);
        // Without this the way back could start from rest and the loop below would prove nothing.
        Assert.True(reached > 0.005f, "the slide has not started");

        Press(ExplodedView.BUTTON);
        float last = reached;
        for (int i = 0; i < 80; i++)
        {
            _host.Step();
            float now = Vector3.Distance(slide.LocalPosition, rest);
            // The distance may only shrink. If the return first jumped to the fully open pose, now
            // would exceed last; 1e-6 allows for float rounding.
            Assert.True(now <= last + 1e-6f, $"the slide went out again ({now} after {last})");
            last = now;
        }
        Assert.False(View.IsApart);
        AssertHome(before);
    }

    [Fact]
    public void The_trigger_is_refused_while_the_weapon_is_apart_and_works_once_it_is_together()
    {
        Choose(0);
        Mode.ammoFake.Value = 5;
        Press(ExplodedView.BUTTON);
        _host.Advance(1.0);

        Mode.isTrigger.Value = true;
        _host.Advance(0.5);
        // The shot is refused, as the rounds stay at 5, and the pull closes the view instead: the
        // flag falls back to false without the test releasing it.
        Assert.Equal(5, Mode.ammoFake.Value);
        Assert.False(Mode.isTrigger.Value);
        Assert.False(View.IsOpen);
        _host.Advance(1.0);
        Assert.False(View.IsApart);

        Mode.isTrigger.Value = true;
        _host.Advance(0.5);
        Mode.isTrigger.Value = false;
        // One round is gone after half a second of holding, so this weapon fires once for a pull.
        Assert.Equal(4, Mode.ammoFake.Value);
    }

    [Fact]
    public void Outside_the_free_view_the_button_does_not_open_it()
    {
        Choose(0);
        var before = Poses(Current);
        Mode.isEditPart.Value = true;
        Press(ExplodedView.BUTTON);
        _host.Advance(1.0);
        Assert.False(View.IsOpen);
        AssertHome(before);
        Assert.Contains(_host.Logs.Entries, e => e.Message.Contains("free view"));
    }
}
