using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Tests.UI.Widgets;

public sealed class CustomShapeButtonTests
{
    /// <summary>A 10×10 texture whose top-left quadrant (as drawn) is transparent and the rest opaque.</summary>
    private static Texture2D Quadrants()
    {
        var tex = new Texture2D(10, 10, "shape");
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                tex.SetPixel(x, y, x < 5 && y < 5 ? Color.Clear : Color.White); // row 0 is the top
        return tex;
    }

    /// <summary>A 10×10 texture whose two leftmost columns are transparent.</summary>
    private static Texture2D LeftEdge()
    {
        var tex = new Texture2D(10, 10, "edge");
        tex.Fill(Color.White);
        for (int y = 0; y < 10; y++) { tex.SetPixel(0, y, Color.Clear); tex.SetPixel(1, y, Color.Clear); }
        return tex;
    }

    private sealed class Shape : IDisposable
    {
        public readonly WidgetKit Kit = new();
        public readonly Image Image;
        public readonly CustomShapeButton Filter;
        public int Clicks;

        /// <summary>A 200×200 button in the middle of the screen: canvas (860..1060, 440..640).</summary>
        public Shape(Sprite? sprite, ImageType type = ImageType.Simple)
        {
            Image = Kit.Image("shape", size: new Vector2(200, 200));
            Image.Sprite = sprite;
            Image.Type = type;
            var button = Image.SceneObject.AddComponent<Button>();
            button.OnClick.Subscribe(_ => Clicks++);
            Filter = Image.SceneObject.AddComponent<CustomShapeButton>();
            Kit.Step();
        }

        /// <summary>Taps at a point of the button's rectangle, (0, 0) its lower-left corner.</summary>
        public bool Tap(float x, float y)
        {
            int before = Clicks;
            Kit.Inject.Tap(new Vector2(860 + x, 1080 - (440 + y)));
            return Clicks > before;
        }

        public void Dispose() => Kit.Dispose();
    }

    [Theory]
    [InlineData(20f, 180f, false)] // upper left: transparent
    [InlineData(180f, 180f, true)]
    [InlineData(20f, 20f, true)]
    [InlineData(180f, 20f, true)]
    [InlineData(99f, 101f, false)] // just inside the transparent quarter
    [InlineData(101f, 101f, true)]
    public void Touches_hit_only_where_the_picture_is_not_transparent(float x, float y, bool hits)
    {
        using var shape = new Shape(Sprite.FromTexture(Quadrants()));
        Assert.Equal(hits, shape.Tap(x, y));
    }

    [Theory]
    [InlineData(ImageType.Sliced, 3f, true)]    // border kept at pixel size: texture column 3
    [InlineData(ImageType.Sliced, 1f, false)]   // texture column 1
    [InlineData(ImageType.Sliced, 197f, true)]
    [InlineData(ImageType.Simple, 3f, false)]   // stretched: column 0
    [InlineData(ImageType.Simple, 45f, true)]   // column 2
    public void Nine_sliced_pictures_keep_their_borders_at_pixel_size(ImageType type, float x, bool hits)
    {
        var sprite = Sprite.FromTexture(LeftEdge(), border: new Vector4(4, 4, 4, 4));
        using var shape = new Shape(sprite, type);
        Assert.Equal(hits, shape.Tap(x, 100f));
    }

    [Fact]
    public void A_sprite_cut_from_an_atlas_reads_its_own_pixels()
    {
        // 20×10 atlas: the left half transparent, the right half opaque; the sprite is the right half.
        var atlas = new Texture2D(20, 10, "atlas");
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 20; x++)
                atlas.SetPixel(x, y, x < 10 ? Color.Clear : Color.White);
        using var shape = new Shape(Sprite.Create(atlas, new Rect(10, 0, 10, 10), new Vector2(0.5f)));
        Assert.True(shape.Tap(10f, 100f));
    }

    [Fact]
    public void An_unreadable_texture_logs_once_removes_the_filter_and_then_the_whole_rectangle_hits()
    {
        var tex = Quadrants();
        tex.MakeNotReadable();
        using var shape = new Shape(Sprite.FromTexture(tex));

        Assert.False(shape.Tap(180f, 20f));
        Assert.True(shape.Kit.Logs.Contains(LogLevel.Error,
            "Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'\nTexture 'shape' is not readable"));

        shape.Kit.Step();
        Assert.Null(shape.Image.GetComponent<CustomShapeButton>());
        Assert.True(shape.Tap(20f, 180f)); // the transparent corner takes touches now
        Assert.Single(shape.Kit.Logs.Entries, e => e.Message.StartsWith("Mask texture not readable", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_sprite_the_whole_rectangle_hits()
    {
        using var shape = new Shape(null);
        Assert.True(shape.Tap(20f, 180f));
    }
}
