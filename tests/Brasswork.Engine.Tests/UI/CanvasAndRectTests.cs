/*
 * Tests canvas scaling and the layout of rect transforms, from anchors to screen rectangles and
 * hit areas. Each test builds a UiKit, places rects through it and reads the result straight after
 * a change, without stepping a frame. Two spaces meet here: anchored positions and corners have y
 * pointing up from the bottom left, while screen rects and pointer positions have y pointing down
 * from the top left.
 */
using System.Numerics;
using Brasswork.Engine.UI;

namespace Brasswork.Engine.Tests.UI;

public class CanvasAndRectTests
{
    /// <summary>
    /// The scale is sqrt(w/1920 · h/1080). At 2400 x 1080 that is sqrt(1.25 · 1) = 1.118. The
    /// canvas size is the screen divided by the scale, so 3840 x 2160 still lays out as 1920 x
    /// 1080.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.0)]
    [InlineData(3840, 2160, 2.0)]
    [InlineData(1280, 720, 0.666667)]
    [InlineData(1080, 1920, 1.0)]      // portrait: width and height cancel out at match 0.5
    [InlineData(2560, 1080, 1.154701)] // sqrt(2560/1920 · 1080/1080)
    [InlineData(2400, 1080, 1.118034)]
    public void Scaler_scale_is_the_geometric_mix_of_width_and_height_ratios(float w, float h, double expected)
    {
        using var kit = new UiKit(w, h, scaler: true);
        Assert.Equal(expected, kit.Canvas.ScaleFactor, 4);
        Assert.Equal(w / (float)expected, kit.Canvas.CanvasSize.X, 1);
        Assert.Equal(h / (float)expected, kit.Canvas.CanvasSize.Y, 1);
    }

    /// <summary>
    /// The box's centre is 100 right of the middle, so its left edge is 960 + 100 - 100 = 960. At
    /// twice the resolution the canvas units stay the same and each pixel value doubles.
    /// </summary>
    [Fact]
    public void Changing_the_screen_size_rescales_existing_elements()
    {
        using var kit = new UiKit(1920, 1080, scaler: true);
        var r = kit.Rect("box", pos: new Vector2(100, 0), size: new Vector2(200, 100));
        Assert.Equal(new Rect(960, 490, 200, 100), r.ScreenRect);

        kit.Ui.ScreenSize = new Vector2(3840, 2160);
        Assert.Equal(new Rect(1920, 980, 400, 200), r.ScreenRect);
    }

    /// <summary>
    /// The parent is 1920 x 1080. Size is the anchor span times the parent size plus sizeDelta, so
    /// the full stretch with (-20, -40) gives 1900 x 1040. The y axis flips on the way to the
    /// screen: a 50 high rect whose bottom is 20 above the lower edge has its top at 1080 - 20 - 50
    /// = 1010.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> RectCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect (top-left, y down)
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new Rect(910, 515, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 1010, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 100), new Rect(1810, 10, 100, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 1900, 1040) },
        { new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 100), new Rect(0, 0, 1920, 100) },
        { new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(30, 0), new(60, 60), new Rect(30, 510, 60, 60) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rect_follows_anchors_pivot_position_and_size(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var kit = new UiKit();
        var r = kit.Rect("r", anchorMin: aMin, anchorMax: aMax, pivot: pivot, pos: pos, size: size);
        AssertRect(expected, r.ScreenRect);
    }

    /// <summary>
    /// The panel covers 100 to 500 by 100 to 300, and the inset of 20 is shared by both sides,
    /// which gives 110 to 490 by 110 to 290. Corners run bottom left, top left, top right, bottom
    /// right.
    /// </summary>
    [Fact]
    public void Nested_stretch_follows_the_parent_and_corners_are_in_canvas_space()
    {
        using var kit = new UiKit();
        var panel = kit.Rect("panel", anchorMin: Vector2.Zero, pivot: Vector2.Zero, pos: new Vector2(100, 100), size: new Vector2(400, 200));
        var inner = kit.Rect("inner", panel, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(-20, -20));
        Span<Vector2> c = stackalloc Vector2[4];
        inner.GetWorldCorners(c);
        Assert.Equal(new Vector2(110, 110), c[0]);
        Assert.Equal(new Vector2(110, 290), c[1]);
        Assert.Equal(new Vector2(490, 290), c[2]);
        Assert.Equal(new Vector2(490, 110), c[3]);

        // Resizing the parent must reach the child by the next read: 600 - 20 = 580.
        panel.SizeDelta = new Vector2(600, 200);
        Assert.Equal(580, inner.Width, 3);
    }

    /// <summary>
    /// The bar reaches 100 sideways and 10 up and down from its centre. A quarter turn swaps these
    /// reaches, and a scale of 0.5 cuts the sideways one to 50, so 80 misses and 40 hits.
    /// </summary>
    [Fact]
    public void Rotation_and_scale_of_the_transform_shape_the_hit_area()
    {
        using var kit = new UiKit();
        var bar = kit.Rect("bar", size: new Vector2(200, 20));
        Assert.True(bar.Contains(kit.Center + new Vector2(80, 0)));
        Assert.False(bar.Contains(kit.Center + new Vector2(0, -50)));

        bar.Transform.LocalRotation = Mathx.Euler(0, 0, 90);
        Assert.False(bar.Contains(kit.Center + new Vector2(80, 0)));
        Assert.True(bar.Contains(kit.Center + new Vector2(0, -80)));

        bar.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        bar.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.False(bar.Contains(kit.Center + new Vector2(80, 0)));
        Assert.True(bar.Contains(kit.Center + new Vector2(40, 0)));
    }

    /// <summary>
    /// The two positions are views of one placement, so writing either must update the other. With
    /// centred anchors and pivot they hold equal numbers.
    /// </summary>
    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_back()
    {
        using var kit = new UiKit();
        var r = kit.Rect("r", pos: new Vector2(50, 0));
        Assert.Equal(50, r.Transform.LocalPosition.X, 3); // the canvas pivot is its centre

        r.Transform.LocalPosition = new Vector3(-200, 10, 0);
        Assert.Equal(new Vector2(-200, 10), r.AnchoredPosition);
        Assert.Equal(kit.Center.X - 200, r.ScreenCenter.X, 3);

        r.AnchoredPosition = new Vector2(0, 0);
        Assert.Equal(0, r.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// With no parent there is no canvas to measure against, so the size comes from the default 100
    /// x 100.
    /// </summary>
    [Fact]
    public void Element_outside_any_canvas_has_no_canvas_and_stays_usable()
    {
        using var kit = new UiKit();
        var loose = RectTransform.Create("loose");
        Assert.Null(loose.Canvas);
        Assert.Equal(new Vector2(100, 100), loose.Size);
    }

    /// <summary>
    /// Compares each part to two decimals, since the float layout maths need not land on exact
    /// values.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
