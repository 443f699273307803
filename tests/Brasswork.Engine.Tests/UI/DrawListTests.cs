/*
 * Checks draw order, hit testing of moved elements and the limits of an image's fill amount. Each
 * test builds its own UiKit, changes the scene through it, then reads the outcome from kit.Ui or
 * from the graphic itself.
 */
using System.Numerics;
using Brasswork.Engine.UI;

namespace Brasswork.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Draw_list_is_canvas_order_then_depth_first_sibling_order()
    {
        using var kit = new UiKit(sortingOrder: 1);
        var back = kit.MakeCanvas("back", 0);
        var bg = kit.Image("bg", back.RectTransform);
        var panel = kit.Image("panel");
        var icon = kit.Image("icon", panel.RectTransform);
        var label = kit.Rect("label", panel.RectTransform).SceneObject.AddComponent<Text>();
        var overlay = kit.Image("overlay");

        // back sorts at 0 and the kit's own canvas at 1, so bg leads; icon and label come right
        // after their parent panel, ahead of its sibling overlay.
        Assert.Equal(new Graphic[] { bg, panel, icon, label, overlay }, kit.Ui.DrawList);
        Assert.Equal(2, icon.DrawIndex);

        icon.SceneObject.SetParent(overlay.SceneObject, worldPositionStays: false);
        panel.SceneObject.SetActive(false);
        // No frame is stepped first: the list must already show the new parent, and label drops
        // out with its inactive parent.
        Assert.Equal(new Graphic[] { bg, overlay, icon }, kit.Ui.DrawList);
        Assert.Equal(-1, label.DrawIndex);
    }

    [Fact]
    public void Hit_test_follows_elements_moved_between_events()
    {
        using var kit = new UiKit();
        var panel = kit.Rect("panel", size: new Vector2(300));
        var img = kit.Image("img", panel);
        Assert.Same(img, kit.Ui.Raycast(kit.Center));

        panel.AnchoredPosition = new Vector2(500, 0);
        Assert.Null(kit.Ui.Raycast(kit.Center));
        Assert.Same(img, kit.Ui.Raycast(kit.Center + new Vector2(500, 0)));

        panel.Transform.LocalPosition = new Vector3(-400, 0, 0); // a tween of the local position
        Assert.Same(img, kit.Ui.Raycast(kit.Center + new Vector2(-400, 0)));
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_0_and_1(float set, float expected)
    {
        using var kit = new UiKit();
        var img = kit.Image("bar");
        img.Type = ImageType.Filled;
        // NaN needs its own case, because Math.Clamp would return it unchanged.
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }
}
