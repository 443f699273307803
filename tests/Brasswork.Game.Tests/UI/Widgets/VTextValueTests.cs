/*
 * Checks VTextValue, which prints a watched number or string into the Text on the same object.
 * Make builds such an object, hidden if asked, and Shown reads what its Text holds. A change of
 * value or valueString reaches the text at once while the object is visible, so no frame has to
 * run between the change and the check. FindText looks a component up by its nameText and also
 * prepares one whose object is still hidden.
 */
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Widgets;

public sealed class VTextValueTests
{
    private static VTextValue Make(WidgetKit kit, string name, VTextValue.FormatValue format = VTextValue.FormatValue.i,
        bool active = true, bool otherType = false, float initial = 0f)
    {
        var rt = kit.Rect(name + "_object");
        // Hiding comes before the component is added, so that it is not enabled and inited stays
        // false.
        if (!active) rt.SceneObject.SetActive(false);
        // The Text goes in first because VTextValue looks for it as it starts and logs an error
        // without one.
        rt.SceneObject.AddComponent<Text>();
        return rt.SceneObject.AddComponent<VTextValue>(v =>
        {
            v.nameText = name;
            v.format = format;
            v.isOtherType = otherType;
            v.value.Value = initial;
        });
    }

    private static string Shown(VTextValue v) => v.SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Format i rounds to the nearest whole number, and 12.5 goes to 13, where rounding to even
    /// would give 12. Format f prints two decimals, and s just the digits the number needs.
    /// </summary>
    [Theory]
    [InlineData(12.6f, VTextValue.FormatValue.i, "13")]
    [InlineData(12.4f, VTextValue.FormatValue.i, "12")]
    [InlineData(12.5f, VTextValue.FormatValue.i, "13")]
    [InlineData(-2.6f, VTextValue.FormatValue.i, "-3")]
    [InlineData(1500f, VTextValue.FormatValue.i, "1500")]
    [InlineData(12.6f, VTextValue.FormatValue.f, "12.60")]
    [InlineData(3f, VTextValue.FormatValue.f, "3.00")]
    [InlineData(1.999f, VTextValue.FormatValue.f, "2.00")]
    [InlineData(12.6f, VTextValue.FormatValue.s, "12.6")]
    [InlineData(3f, VTextValue.FormatValue.s, "3")]
    [InlineData(0.25f, VTextValue.FormatValue.s, "0.25")]
    public void Numbers_print_in_the_widget_format(float number, VTextValue.FormatValue format, string expected)
    {
        using var kit = new WidgetKit();
        var v = Make(kit, "coin", format);
        v.value.Value = number;
        Assert.Equal(expected, Shown(v));
    }

    [Fact]
    public void An_enabled_text_shows_its_current_value_at_once_and_follows_changes()
    {
        using var kit = new WidgetKit();
        var v = Make(kit, "coin", initial: 250f);
        Assert.True(v.inited);
        Assert.Equal("250", Shown(v));
        v.value.Value = 260f;
        Assert.Equal("260", Shown(v));
    }

    [Fact]
    public void A_string_text_shows_its_string_and_ignores_the_number()
    {
        using var kit = new WidgetKit();
        var v = Make(kit, "ammo_fire", otherType: true);
        v.valueString.Value = "7/12";
        Assert.Equal("7/12", Shown(v));
        // With isOtherType set the string is the source, so this change must not show.
        v.value.Value = 99f;
        Assert.Equal("7/12", Shown(v));
        v.valueString.Value = "6/12";
        Assert.Equal("6/12", Shown(v));
    }

    [Fact]
    public void A_text_found_while_hidden_shows_the_right_number_when_it_becomes_visible()
    {
        using var kit = new WidgetKit();
        var hidden = Make(kit, "ammo_edit", active: false);
        Assert.False(hidden.inited);

        var found = VTextValue.FindText("ammo_edit");
        Assert.Same(hidden, found);
        Assert.True(hidden.inited);
        // The value is set while the object is hidden and must survive until it is shown.
        found!.value.Value = 42f;

        hidden.SceneObject.SetActive(true);
        kit.Step();
        Assert.Equal("42", Shown(hidden));
    }

    [Fact]
    public void Find_takes_the_first_text_of_the_name()
    {
        using var kit = new WidgetKit();
        // An entry with another name comes first, so the lookup has to compare names and not just
        // take the first component.
        Make(kit, "ammo_fire", otherType: true);
        var coinA = Make(kit, "coin");
        var coinB = Make(kit, "coin");
        Assert.Same(coinA, VTextValue.FindText("coin"));
        Assert.NotSame(coinB, VTextValue.FindText("coin"));
    }

    [Fact]
    public void Finding_a_name_no_text_carries_logs_an_error_and_returns_nothing()
    {
        using var kit = new WidgetKit();
        Make(kit, "coin");
        // One extra letter is enough to miss: the whole name has to match.
        Assert.Null(VTextValue.FindText("coins"));
        Assert.True(kit.Logs.Contains(LogLevel.Error, "Текста с именем <b>coins</b> не существует"));
    }

    [Fact]
    public void A_text_that_was_hidden_and_shown_again_follows_its_value_again()
    {
        using var kit = new WidgetKit();
        var v = Make(kit, "coin", initial: 10f);
        v.SceneObject.SetActive(false);
        v.value.Value = 20f;
        Assert.Equal("10", Shown(v)); // no printing while hidden

        // Showing the object prints the missed value without a frame, and the change to 30 proves
        // that it listens again.
        v.SceneObject.SetActive(true);
        Assert.Equal("20", Shown(v));
        v.value.Value = 30f;
        Assert.Equal("30", Shown(v));
    }

    [Fact]
    public void A_text_without_a_text_widget_logs_and_keeps_working()
    {
        using var kit = new WidgetKit();
        var rt = kit.Rect("bare");
        var v = rt.SceneObject.AddComponent<VTextValue>(x => x.nameText = "coin");
        Assert.True(kit.Logs.Contains(LogLevel.Error, "VTextValue \"coin\""));
        v.value.Value = 5f; // nothing to print into, nothing thrown
        Assert.True(v.inited);
    }
}
