/*
 * Checks VButton, which shows a numbered state on its image, plays a sound for that state and
 * publishes clicks on one static stream shared by its instances. Most tests build a button with
 * the Button helper, click it by object name through the injector, and inspect the image, the
 * recorded sounds and the clicks collected by the constructor's subscription. The GetButton tests
 * cover lookup by name and id, including its static cache, which has to cope with destroyed
 * objects and a restarted engine.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Tests.UI.States;

public sealed class VButtonTests : IDisposable
{
    private readonly UiStatesKit _kit = new();
    private readonly List<VButton> _clicks = [];
    private readonly IDisposable _sub;
    private static readonly Sprite[] Faces = [UiStatesKit.Sprite("s0"), UiStatesKit.Sprite("s1"), UiStatesKit.Sprite("s2")];

    /// <summary>
    /// Subscribing here, before a test body runs, lets each test see its clicks from the first one
    /// on.
    /// </summary>
    public VButtonTests() => _sub = VButton.onClick.Subscribe(_clicks.Add);

    public void Dispose()
    {
        // The stream is static and outlives the test, so the subscription has to be ended
        // explicitly.
        _sub.Dispose();
        _kit.Dispose();
    }

    private VButton Button(string objectName, string nameObject, int id = 0, Vector2? pos = null, Action<VButton>? init = null, bool active = true)
    {
        var image = _kit.Image(objectName, pos, active: active);
        image.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        // The extra initialiser runs last and can override the name and id. State and sprites set
        // in it already count for the first face shown.
        return image.SceneObject.AddComponent<VButton>(b =>
        {
            b.nameObject = nameObject;
            b.id = id;
            init?.Invoke(b);
        });
    }

    private void Click(string objectName) => Assert.True(_kit.Inject.Click(objectName));

    [Fact]
    public void Each_state_shows_its_sprite_at_once()
    {
        var b = Button("laser", "laser_edit", init: x => x.sprites = [.. Faces]);
        Assert.Same(Faces[0], b.image!.Sprite);

        b.state.Value = 2;
        Assert.Same(Faces[2], b.image.Sprite);
        b.state.Value = 1;
        Assert.Same(Faces[1], b.image.Sprite);
    }

    /// <summary>
    /// The factor is state + 1 on red, green and blue, while alpha becomes 1. For state 2 the start
    /// colour (0.2, 0.3, 0.4) gives (0.6, 0.9, 1.2), so values above 1 are not clamped. The stored
    /// start colour keeps its own alpha of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.2f, 0.3f, 0.4f)]
    [InlineData(0, 1, 0.4f, 0.6f, 0.8f)]
    [InlineData(0, 2, 0.6f, 0.9f, 1.2f)]
    [InlineData(1, 1, 0.4f, 0.6f, 0.8f)] // one sprite: state 1 has none of its own
    public void Without_a_sprite_for_the_state_the_start_colour_is_brightened_by_state_plus_one(int spriteCount, int state, float r, float g, float b)
    {
        var button = Button("light", "light_fire", init: x =>
        {
            x.sprites = [.. Faces.Take(spriteCount)];
            x.state.Value = state;
        });

        Close.Equal(new Color(r, g, b, 1f), button.image!.Color);
        Close.Equal(new Color(0.2f, 0.3f, 0.4f, 0.5f), button.startColor);
    }

    [Fact]
    public void With_a_state_animator_on_the_object_a_state_without_sprite_leaves_the_colour_alone()
    {
        var button = Button("light", "light_fire");
        // Added after the button was enabled, so the button has to notice it when the state
        // changes. Otherwise state 1 would brighten the colour to (0.4, 0.6, 0.8).
        button.SceneObject.AddComponent<VUIAnimator>(a => a.nameAnimator = "light");

        button.state.Value = 1;

        Close.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), button.image!.Color); // the face shown on enable, in state 0
    }

    [Theory]
    [InlineData("|-", 0, "click")]       // empty entry: the tap sound
    [InlineData("|-", 1, null)]          // "-": silent
    [InlineData("pist_magin", 0, "pist_magin")]
    [InlineData("pist_magin", 1, null)]  // fewer names than the state: silent
    [InlineData(null, 0, null)]
    public void The_click_sound_follows_the_state(string? names, int state, string? expected)
    {
        Button("reload", "reload_fire", init: b =>
        {
            // Splitting "|-" gives an empty name for state 0 and "-" for state 1, and null stands
            // for an empty list.
            b.soundNames = names == null ? [] : [.. names.Split('|')];
            b.state.Value = state;
        });

        Click("reload");

        Assert.Equal(expected == null ? [] : [expected], _kit.Sounds);
        // The click is published even when the state has no sound.
        Assert.Single(_clicks);
    }

    [Fact]
    public void An_auto_state_image_button_cycles_its_faces_and_publishes_nothing()
    {
        // With an image present, an auto-state button handles the click itself by moving to its
        // next state, so nothing reaches the stream.
        var b = Button("laser", "laser_fire", init: x =>
        {
            x.isAutoChangeState = true;
            x.sprites = [.. Faces];
            x.soundNames = ["", "-", "atch_mount_01"];
        });

        var faces = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Click("laser");
            faces.Add(b.image!.Sprite!.Name);
        }

        Assert.Equal(["s1", "s2", "s0", "s1"], faces);
        Assert.Empty(_clicks);
        // The four clicks happen in states 0, 1, 2 and 0. State 1 has "-" and stays silent, which
        // leaves three sounds.
        Assert.Equal(["click", "atch_mount_01", "click"], _kit.Sounds); // the sound of the state clicked in
    }

    /// <summary>
    /// Fewer than three sprites give plain alternation between 0 and 1, even with none at all.
    /// Three sprites wrap after the last: 1, 2, 0, 1, 2.
    /// </summary>
    [Theory]
    [InlineData(0, "1,0,1,0,1")]
    [InlineData(1, "1,0,1,0,1")]
    [InlineData(2, "1,0,1,0,1")]
    [InlineData(3, "1,2,0,1,2")]
    public void NextState_cycles_through_the_sprites_or_alternates(int spriteCount, string expected)
    {
        var b = Button("x", "x", init: x => x.sprites = [.. Faces.Take(spriteCount)]);
        var states = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            b.NextState();
            states.Add(b.state.Value);
        }
        Assert.Equal(expected, string.Join(",", states));
    }

    [Fact]
    public void A_platform_button_without_image_always_publishes()
    {
        // The root has a Button but no Image, so the click lands on the child's image and has to
        // travel up to the root.
        var parent = _kit.Rect("shot_root");
        var button = parent.SceneObject.AddComponent<Button>();
        var child = _kit.Image("shot_face", parent: parent);
        var b = parent.SceneObject.AddComponent<VButton>(x =>
        {
            x.nameObject = "shot";
            x.isAutoChangeState = true;
            x.soundNames = [""];
        });

        Click("shot_face");

        Assert.Null(b.image);
        Assert.Same(button, b.btn);
        Assert.Equal([b], _clicks);
        // Auto-change is set, yet without an image the state stays put and the click is published
        // instead.
        Assert.Equal(0, b.state.Value);
        Assert.Equal(["click"], _kit.Sounds);
        Assert.Null(child.Sprite);
    }

    [Fact]
    public void Screens_tell_buttons_apart_by_name_and_id_on_the_shared_stream()
    {
        // Elements are 100 units wide and sit 300 apart, so they do not overlap and a click
        // reaches the one it names.
        Button("choose0", "choose", 0, new Vector2(-600, 0));
        Button("choose1", "choose", 1, new Vector2(-300, 0));
        Button("choose2", "choose", 2, new Vector2(0, 0));
        Button("play", "play", 0, new Vector2(300, 0));
        var chosen = new List<int>();
        int plays = 0;
        using var screen = VButton.onClick.Where(b => b.nameObject == "choose").Subscribe(b => chosen.Add(b.id));
        using var menu = VButton.onClick.Where(b => b.nameObject == "play").Subscribe(_ => plays++);

        Click("choose2");
        Click("play");
        Click("choose0");
        Click("choose1");

        Assert.Equal([2, 0, 1], chosen);
        Assert.Equal(1, plays);
        // The shared stream carries clicks from differently named buttons in click order, so each
        // listener has to filter for its own.
        Assert.Equal(["choose", "play", "choose", "choose"], _clicks.Select(b => b.nameObject));
    }

    [Fact]
    public void A_disabled_button_publishes_nothing_and_is_wired_anew_when_enabled()
    {
        var b = Button("aim", "aim", init: x =>
        {
            x.sprites = [.. Faces];
            x.soundNames = [""];
        });

        b.Enabled = false;
        // The injector still finds a target on the object, so the click itself succeeds while the
        // button stays quiet.
        Click("aim");
        b.state.Value = 2;
        Assert.Empty(_clicks);
        Assert.Empty(_kit.Sounds);
        // The state set while disabled is kept but not drawn. Enabling reads it and shows face 2
        // straight away.
        Assert.Same(Faces[0], b.image!.Sprite);

        b.Enabled = true;
        Assert.Same(Faces[2], b.image.Sprite);
        Click("aim");
        // A single entry also shows that enabling again did not hook the click up twice.
        Assert.Equal([b], _clicks);
    }

    [Fact]
    public void GetButton_finds_hidden_buttons_and_keeps_them_in_its_cache()
    {
        // Its object has never been active, so the lookup cannot depend on the button having been
        // enabled.
        var hidden = Button("aim_obj", "aim", active: false);
        Button("aim_1", "aim", id: 1);

        var found = VButton.GetButton("aim", 0);

        Assert.Same(hidden, found);
        Assert.Contains(hidden, VButton.listObject);
        Assert.Same(hidden, VButton.GetButton("aim", 0));
        // Looking the button up repeatedly must not add it to the cache again.
        Assert.Equal(1, VButton.listObject.Count(b => b == hidden));
        Assert.Equal(1, VButton.GetButton("aim", 1)!.id);
    }

    [Fact]
    public void GetButton_takes_the_first_match_in_scene_order()
    {
        // Both buttons share name and id, so creation order under the canvas decides.
        var first = Button("a", "reload_edit");
        Button("b", "reload_edit");

        Assert.Same(first, VButton.GetButton("reload_edit", 0));
    }

    [Theory]
    [InlineData("laser_edit", 0)]
    [InlineData("aim", 3)] // the name exists with another id
    public void GetButton_logs_the_error_and_returns_nothing_when_no_button_matches(string name, int id)
    {
        Button("aim", "aim");

        Assert.Null(VButton.GetButton(name, id));

        // The message carries only the name. Asking for "aim" with id 3 logs that "aim" does not
        // exist, although id 0 does.
        Assert.True(_kit.Host.Logs.Contains(LogLevel.Error, "Кнопки с именем <b>" + name + "</b> не существует"));
    }

    [Fact]
    public void GetButton_drops_cached_buttons_whose_object_is_gone()
    {
        var b = Button("light", "light_edit");
        // This first lookup puts the button in the cache, which the later lookup must then clear
        // of it.
        Assert.Same(b, VButton.GetButton("light_edit", 0));

        SceneObject.Destroy(b.SceneObject);
        _kit.Step();

        Assert.Null(VButton.GetButton("light_edit", 0));
        Assert.DoesNotContain(b, VButton.listObject);
        Assert.True(_kit.Host.Logs.Contains("Кнопки с именем <b>light_edit</b> не существует"));
    }

    [Fact]
    public void GetButton_after_a_restart_does_not_answer_with_a_button_of_the_old_engine()
    {
        var old = Button("aim", "aim");
        Assert.Same(old, VButton.GetButton("aim", 0));

        _kit.Host.Restart();
        // The kit's canvas belongs to the engine that was just replaced, so objects for the new
        // one are built by hand. The static cache survives the restart and still has to yield the
        // fresh button.
        new SceneObject("Canvas").AddComponent<Canvas>();
        var fresh = new SceneObject("aim").AddComponent<VButton>(x => x.nameObject = "aim");

        Assert.Same(fresh, VButton.GetButton("aim", 0));
    }
}
