/*
 * Pins down the static VLab helpers and the vector extensions by exact results. The tests are
 * independent and fall into scene object search, spawning and clearing, list shuffling and
 * drawing, text parsing and formatting, and component masks on vectors. Randomness is replaced by
 * ScriptedRandom where the exact draws matter, so a result can be worked out by hand. The host
 * supplies the engine steps and the log that some of the checks read.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Toolkit;

public sealed class VLabTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Hands out the given draws in turn, so a shuffle can be followed step by step.</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        /// <summary>
        /// Position in draws. Asking for more draws than were scripted throws, so a test also fails
        /// when the code draws too often.
        /// </summary>
        private int _next;
        /// <summary>
        /// The upper bound of each call in order, which shows the range the code drew from.
        /// </summary>
        public readonly List<int> Bounds = [];

        /// <summary>
        /// The scripted value is returned without being checked against maxValue, so the script has
        /// to stay within the list's size.
        /// </summary>
        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return draws[_next++];
        }
    }

    // ------------------------------------------------------------------ scene objects

    // weapon ─ body ─ shell_rifle_2 (hidden parent)
    //        │      └ mark
    //        └ mark
    private static SceneObject Weapon()
    {
        var weapon = new SceneObject("weapon");
        var body = new SceneObject("body", weapon);
        var hidden = new SceneObject("holder", body);
        new SceneObject("shell_rifle_2", hidden);
        hidden.SetActive(false);
        // The two marks differ in their tags. Depth first enters body and meets "deep" before
        // weapon's own second child; a level-by-level search would return "shallow".
        new SceneObject("mark", body) { Tag = "deep" };
        new SceneObject("mark", weapon) { Tag = "shallow" };
        return weapon;
    }

    /// <summary>
    /// "shell" is the beginning of shell_rifle_2 yet finds nothing, so names have to match in full.
    /// </summary>
    [Theory]
    [InlineData("weapon", "weapon")]
    [InlineData("shell_rifle_2", "shell_rifle_2")]
    [InlineData("mark", "mark")]
    [InlineData("shell", null)]
    [InlineData("", null)]
    public void findChildObj_searches_the_object_itself_then_depth_first_hidden_ones_included(string name, string? found)
    {
        var weapon = Weapon();

        var result = VLab.findChildObj(weapon.Transform, name);

        Assert.Equal(found, result?.Name);
        if (name == "weapon") Assert.Same(weapon.Transform, result);
        if (name == "mark") Assert.Equal("deep", result!.SceneObject.Tag);
    }

    [Fact]
    public void spawnObj_puts_the_copy_at_the_parents_origin_unrotated_at_scale_one()
    {
        var shell = new SceneObject("shell");
        // Position, scale and rotation are all set away from their defaults, so a copy that kept
        // any of them would fail below.
        shell.Transform.LocalPosition = new Vector3(1, 2, 3);
        shell.Transform.LocalScale = new Vector3(4);
        shell.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        var path = new SceneObject("shellPath");
        path.Transform.LocalPosition = new Vector3(10, 0, 0);

        var copy = VLab.spawnObj(shell, path.Transform)!;

        Assert.Same(path.Transform, copy.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, copy.Transform.LocalRotation);
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
    }

    /// <summary>
    /// The parent stands at x = 10 and the position given is (1, 2, 0): read as local it lands at
    /// world x = 11, read as world it stays at 1. The scale is local in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 11f, 2f)]
    [InlineData(false, 1f, 2f)]
    public void spawnObj_places_the_copy_at_a_local_or_a_world_position_with_the_given_scale(bool isLocal, float worldX, float worldY)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var copy = VLab.spawnObj(new SceneObject("mag"), parent.Transform, new Vector3(1, 2, 0), new Vector3(0.5f), isLocal)!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(0.5f), copy.Transform.LocalScale);
        var world = copy.Transform.Position;
        Assert.Equal(worldX, world.X, 4);
        Assert.Equal(worldY, world.Y, 4);
    }

    [Fact]
    public void spawnObj_of_nothing_is_logged_and_gives_nothing()
    {
        Assert.Null(VLab.spawnObj(null, null));
        Assert.True(_host.Logs.Contains(LogLevel.Error, "Не задан объект для создания"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void destroyAllChild_destroys_the_direct_children_except_the_one_given(bool withException)
    {
        var list = new SceneObject("list");
        // ToList is needed because Select is lazy: without it, each use of children would create
        // new rows.
        var children = Enumerable.Range(0, 3).Select(i => new SceneObject("row" + i, list)).ToList();
        var grandChild = new SceneObject("icon", children[1]);

        // The icon hangs under row1, so it lives or dies with the row that may be spared, which
        // shows that a spared child keeps its own children.
        VLab.destroyAllChild(list.Transform, withException ? children[1] : null);
        _host.Step();

        Assert.Equal(withException ? ["row1"] : [], list.Transform.Children.Select(c => c.Name));
        Assert.Equal(!withException, grandChild.IsDestroyed);
        Assert.False(list.IsDestroyed);
    }

    // ------------------------------------------------------------------ lists

    [Fact]
    public void mixList_swaps_each_element_in_turn_with_one_drawn_from_the_whole_list()
    {
        var list = new List<string> { "a", "b", "c", "d" };
        var random = new ScriptedRandom(2, 2, 0, 3);

        VLab.mixList(list, random);

        // i0<->2: c b a d; i1<->2: c a b d; i2<->0: b a c d; i3<->3: b a c d
        Assert.Equal(["b", "a", "c", "d"], list);
        // Every draw spans the full list of four, including the one for the last element. A
        // shuffle over a shrinking range would give bounds such as 4, 3, 2.
        Assert.Equal([4, 4, 4, 4], random.Bounds);
    }

    [Fact]
    public void mixList_keeps_the_elements_and_leaves_a_single_one_unchanged()
    {
        var one = new List<int> { 7 };
        VLab.mixList(one);
        Assert.Equal([7], one);

        var many = Enumerable.Range(0, 50).ToList();
        // The fixed seed makes the run repeatable, so the check that the order changed cannot fail
        // by chance. Sorting the result back to 0..49 shows that nothing was lost or doubled.
        VLab.mixList(many, new Random(3));
        Assert.Equal(Enumerable.Range(0, 50), many.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), many);
    }

    [Fact]
    public void randomElement_draws_an_index_and_gives_none_for_an_empty_list()
    {
        // An empty list gives null without needing a draw; otherwise the drawn number is the
        // index, here 2 for "c".
        Assert.Null(VLab.randomElement(new List<string>()));
        Assert.Equal("c", VLab.randomElement(["a", "b", "c"], new ScriptedRandom(2)));
    }

    // ------------------------------------------------------------------ texts

    [Theory]
    [InlineData("a, b", new[] { "a", "b" })]
    [InlineData("a,b,", new[] { "a", "b" })]
    [InlineData(",a", new[] { "", "a" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData("  a b ,c", new[] { "a b ", "c" })]
    [InlineData("a, ", new[] { "a" })]
    [InlineData("solo", new[] { "solo" })]
    [InlineData("   ", new string[0])]
    public void parseString_splits_at_the_separator_and_drops_leading_spaces(string source, string[] tokens)
    {
        // Spaces are dropped before a token but kept inside and after it, as in "a b ". An empty
        // token survives at the start or in the middle, while an empty last one is dropped, so
        // "a,b," and "a, " end without an extra entry.
        Assert.Equal(tokens, VLab.parseString(source, ','));
    }

    [Fact]
    public void parseString_of_an_empty_text_is_empty_and_logged()
    {
        Assert.Empty(VLab.parseString("", ','));
        Assert.True(_host.Logs.Contains(LogLevel.Error, "Источник, пустая строка"));
    }

    /// <summary>
    /// With kol 1 the text is minutes and seconds: 125.37 is 2 × 60 + 5, giving 02:05. Kol 2
    /// appends hundredths, 0 rounds to whole seconds, and 3 prints the plain number. Minutes run on
    /// past 59, so 3600 is 60:00. As a float 0.29 lies slightly below 0.29, so plain truncation of
    /// its hundredths could show 28.
    /// </summary>
    [Theory]
    [InlineData(125.37f, 1, "02:05")]
    [InlineData(125.37f, 2, "02:05:37")]
    [InlineData(125.37f, 0, "125")]
    [InlineData(125.5f, 0, "126")]
    [InlineData(0.29f, 2, "00:00:29")]
    [InlineData(59.99f, 2, "00:59:99")]
    [InlineData(3600f, 1, "60:00")]
    [InlineData(125.37f, 3, "125.37")]
    [InlineData(float.NaN, 2, "00:00:00")]
    public void timeString_formats_seconds_by_kol(float time, int kol, string text)
    {
        Assert.Equal(text, VLab.timeString(time, kol));
    }

    /// <summary>
    /// Digits and points are gathered across other characters, so "v1.25x3" becomes 1.253. A second
    /// point ends the number, and a point without any digit gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("v1.25x3", "1.253")]
    [InlineData("no digits", "")]
    [InlineData("", "")]
    [InlineData("x42y", "42")]
    [InlineData("1.2.3", "1.2")]
    [InlineData("v.5", ".5")]
    [InlineData("v.", "")]
    [InlineData("7.", "7.")]
    public void StringFloat_takes_the_leading_number_of_the_digits_and_points(string source, string number)
    {
        Assert.Equal(number, VLab.StringFloat(source));
    }

    // ------------------------------------------------------------------ vectors

    [Fact]
    public void Vector_members_keep_the_components_they_are_named_after()
    {
        var v = new Vector3(1, 2, 3);
        // All six components differ, so each result shows where its parts came from. Without r the
        // unnamed components become 0; with r they are taken from it, so v.XZ(r) is (1, 8, 3).
        var r = new Vector3(7, 8, 9);

        Assert.Equal(new Vector3(0, 0, 3), VectorExtensions.Z(v));
        Assert.Equal(new Vector3(1, 2, 0), v.XY());
        Assert.Equal(new Vector3(0, 2, 3), v.YZ());
        Assert.Equal(new Vector3(7, 8, 3), VectorExtensions.Z(v, r));
        Assert.Equal(new Vector3(1, 0, 0), VectorExtensions.X(v));
        Assert.Equal(new Vector3(7, 2, 9), VectorExtensions.Y(v, r));
        Assert.Equal(new Vector3(1, 8, 3), v.XZ(r));
        Assert.Equal(v, v.XYZ(r));
        Assert.Equal(new Vector2(0, 5), VectorExtensions.Y(new Vector2(4, 5)));
        Assert.Equal(new Vector2(4, 9), VectorExtensions.X(new Vector2(4, 5), new Vector2(8, 9)));
    }
}
