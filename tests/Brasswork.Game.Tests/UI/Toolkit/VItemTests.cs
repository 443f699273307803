/*
 * Exercises VItem, the component that records a row's named sub-elements in res and serves them by
 * name and kind. The constructor builds one small tree under _root, each test attaches the item
 * through Attach with the kinds it wants collected, and lookups are then compared with the
 * components kept in the fields. Failed lookups are checked through the host's log as well as the
 * null result. The later tests cover the activity flag, the use time and the destroy event that a
 * pool relies on.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Toolkit;

public sealed class VItemTests : IDisposable
{
    /// <summary>
    /// A failure line is one of these prefixes, then the looked-up name, then End. NoObject means
    /// no record has the name; the other four mean a record exists but lacks the wanted kind.
    /// </summary>
    private const string NoObject = "Не найден объект <color=#ff4444><b>";
    private const string NoText = "Не найден <color=#ffff44>Text</color> у объекта <color=#ff4444><b>";
    private const string NoImage = "Не найден <color=#ffff44>Image</color> у объекта <color=#ff4444><b>";
    private const string NoButton = "Не найден <color=#ffff44>Button</color> у объекта <color=#ff4444><b>";
    private const string NoRect = "Не найден <color=#ffff44>RectTransform</color> у объекта <color=#ff4444><b>";
    private const string End = "</b></color>";

    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the scene
    /// objects are created.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly SceneObject _root;
    private readonly Image _rootImage, _iconImage, _deepImage;
    private readonly Text _label;
    private readonly Button _buy;

    // row (image) ─ icon (hidden, image) ─ badge (image)
    //            ├ label (text)
    //            ├ buy (button)
    //            └ badge (text, a second object of that name)
    public VItemTests()
    {
        _root = new SceneObject("row");
        _rootImage = _root.AddComponent<Image>();
        var icon = new SceneObject("icon", _root);
        _iconImage = icon.AddComponent<Image>();
        _deepImage = new SceneObject("badge", icon).AddComponent<Image>();
        // Hiding icon also takes the badge below it out of the active hierarchy, so finding either
        // one proves that the search enters hidden branches.
        icon.SetActive(false);
        _label = new SceneObject("label", _root).AddComponent<Text>();
        _buy = new SceneObject("buy", _root).AddComponent<Button>();
        new SceneObject("badge", _root).AddComponent<Text>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The flags go in through the AddComponent callback, because res is already filled according
    /// to them when the item is returned.
    /// </summary>
    private VItem Attach(bool rect = true, bool image = true, bool text = true, bool btn = true) =>
        _root.AddComponent<VItem>(i =>
        {
            i.isTakeRect = rect;
            i.isTakeImage = image;
            i.isTakeText = text;
            i.isTakeBtn = btn;
        });

    [Fact]
    public void Sub_elements_are_found_by_name_hidden_ones_included_and_self_is_the_item()
    {
        var item = Attach();

        Assert.Same(_rootImage, item.GetImage("self"));
        Assert.Same(_root.GetComponent<RectTransform>(), item.GetRect("self"));
        Assert.Same(_iconImage, item.GetImage("icon"));
        Assert.Same(_label, item.GetText("label"));
        Assert.Same(_buy, item.GetBtn("buy"));
        // The order is depth first, parents before children: icon's badge comes before label, and
        // the second badge comes last. Duplicate names are kept as separate records.
        Assert.Equal(["self", "icon", "badge", "label", "buy", "badge"], item.res.Select(r => r.nameObject));
        Assert.DoesNotContain(_host.Logs.Entries, e => e.Message.StartsWith("Не найден", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_record_of_a_name_decides_even_when_a_later_one_has_the_kind()
    {
        var item = Attach();

        // Both badges are in res, but lookup stops at the first, which carries an Image. The Text
        // on the second is therefore unreachable by name, and the log names the missing kind, not
        // a missing object.
        Assert.Same(_deepImage, item.GetImage("badge"));
        Assert.Null(item.GetText("badge"));
        Assert.True(_host.Logs.Contains(LogLevel.Info, NoText + "badge" + End));
    }

    public static TheoryData<string, string, string> Failures() => new()
    {
        // lookup, name, expected line
        { "text", "price", NoObject + "price" + End },
        { "text", "icon", NoText + "icon" + End },
        { "image", "label", NoImage + "label" + End },
        { "btn", "label", NoButton + "label" + End },
        { "btn", "nothing", NoObject + "nothing" + End },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_lookup_logs_what_was_missing_and_gives_none(string kind, string name, string line)
    {
        var item = Attach();

        // Declared as object because the arms return different component types. The last arm takes
        // "btn" and would also take a misspelt kind.
        object? found = kind switch
        {
            "text" => item.GetText(name),
            "image" => item.GetImage(name),
            _ => item.GetBtn(name),
        };

        Assert.Null(found);
        Assert.Single(_host.Logs.Entries, e => e.Level == LogLevel.Info && e.Message == line);
    }

    [Fact]
    public void Kinds_not_taken_are_not_served()
    {
        // Taking images alone still records self and icon, so the refusals below complain of a
        // missing kind. With no kind taken, the same lookup of self reports a missing object
        // instead.
        var item = Attach(rect: false, image: true, text: false, btn: false);

        Assert.Same(_iconImage, item.GetImage("icon"));
        Assert.Null(item.GetRect("self"));
        Assert.Null(item.GetText("label"));
        Assert.True(_host.Logs.Contains(NoRect + "self" + End));
        Assert.True(_host.Logs.Contains(NoText + "label" + End));
    }

    [Fact]
    public void With_no_kind_taken_res_stays_empty_and_every_lookup_fails()
    {
        var item = Attach(rect: false, image: false, text: false, btn: false);

        Assert.Empty(item.res);
        Assert.Null(item.GetRect("self"));
        Assert.Null(item.GetImage("icon"));
        // Checked again after the lookups, since a failed lookup must not add a record.
        Assert.Empty(item.res);
        Assert.True(_host.Logs.Contains(NoObject + "self" + End));
        Assert.True(_host.Logs.Contains(NoObject + "icon" + End));
    }

    [Fact]
    public void TakeRes_picks_up_objects_added_later()
    {
        var item = Attach();
        var extra = new SceneObject("extra", _root).AddComponent<Text>();
        // res is a snapshot from when the item was attached, so the new object stays unknown until
        // TakeRes runs.
        Assert.Null(item.GetText("extra"));

        item.TakeRes();

        Assert.Same(extra, item.GetText("extra"));
    }

    [Fact]
    public void isActive_follows_the_object_and_each_change_stamps_the_game_time()
    {
        var item = Attach();
        Assert.True(item.isActive.Value);
        Assert.Equal(0f, item.lastUseTime);

        _host.Advance(2);
        _root.SetActive(false);
        Assert.False(item.isActive.Value);
        Assert.Equal((float)_host.Engine.Time.Now, item.lastUseTime);
        Assert.True(item.lastUseTime > 1.9f);

        // With game time frozen, the second Advance adds nothing: showing the item stamps about 2
        // again, where an unscaled clock would give about 4.
        _host.Engine.Time.TimeScale = 0f;
        _host.Advance(2);
        _root.SetActive(true);
        Assert.True(item.isActive.Value);
        Assert.Equal((float)_host.Engine.Time.Now, item.lastUseTime);
        Assert.True(item.lastUseTime < 2.1f);
    }

    [Fact]
    public void An_item_that_is_never_destroyed_never_stamps_its_use()
    {
        var item = _root.AddComponent<VItem>(i => i.isNotDestroy = true);
        _host.Advance(2);

        // Time stands near 2 here, so a stamp would be visible; isActive still follows the object.
        _root.SetActive(false);

        Assert.False(item.isActive.Value);
        Assert.Equal(0f, item.lastUseTime);
    }

    [Fact]
    public void DestroyItem_announces_the_item_then_removes_only_the_component()
    {
        var item = Attach();
        var announced = new List<VItem>();
        // The event is static and outlives this test, so the subscription has to be disposed.
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(VItem.destroyEvent, announced.Add);

        item.DestroyItem();
        _host.Step();

        Assert.Equal([item], announced);
        Assert.True(item.IsDestroyed);
        // The object survives because no pool owns this item; an item handed out by VPool takes
        // its whole object with it.
        Assert.False(_root.IsDestroyed);
        Assert.Null(_root.GetComponent<VItem>());
    }
}
