/*
 * Checks the drawn sprite set against a hand-written catalogue of names and sizes. Expected,
 * NineSliced and AllNames feed the theories; the last two read GameSprites.Names, and one fact
 * holds that list to the catalogue. Most checks fetch a sprite with GameSprites.Get and read its
 * bytes, four per pixel in the order red, green, blue, alpha, with the top row first. The rest
 * cover caching, logging of unknown names, registration as "ui/" resources and the gallery
 * picture.
 */
using Brasswork.Engine;
using Brasswork.Game.Art.Sprites;

namespace Brasswork.Game.Tests.Art.Sprites;

public class GameSpritesTests
{
    /// <summary>
    /// Sizes and names are written out here instead of being read from GameSprites, so a sprite
    /// lost or resized there is noticed.
    /// </summary>
    public static TheoryData<string, int, int> Expected()
    {
        var d = new TheoryData<string, int, int>
        {
            { "panel", 128, 128 }, { "panel_light", 128, 128 }, { "panel_header", 128, 128 },
            { "panel_toast", 128, 128 }, { "panel_modal", 160, 160 },
            { "button_primary", 192, 112 }, { "button_primary_pressed", 192, 112 },
            { "button_secondary", 192, 112 }, { "button_secondary_pressed", 192, 112 },
            { "button_danger", 192, 112 }, { "button_danger_pressed", 192, 112 },
            { "button_round", 128, 128 }, { "button_round_pressed", 128, 128 },
            { "bar_back", 96, 48 }, { "bar_fill", 96, 48 },
        };
        foreach (var icon in Icons) d.Add("icon_" + icon, 128, 128);
        return d;
    }

    /// <summary>
    /// Names without their "icon_" prefix, which Expected puts in front. A new icon has to be added
    /// here too, or the comparison with GameSprites.Names fails.
    /// </summary>
    private static readonly string[] Icons =
    [
        "lock", "coin", "back", "settings", "sound_on", "sound_off", "aim", "reload", "laser", "light", "trigger",
        "target_stand", "target_popup", "target_random", "zoom_in", "zoom_out", "quests", "video", "shop", "close",
        "check", "play", "star", "crosshair", "bullet", "range", "clock",
    ];

    /// <summary>
    /// Takes each sprite whose name does not start with "icon_" as nine-sliced, so a new sprite
    /// without borders needs the prefix or an exception here.
    /// </summary>
    public static TheoryData<string> NineSliced()
    {
        var d = new TheoryData<string>();
        foreach (var n in GameSprites.Names) if (!n.StartsWith("icon_", StringComparison.Ordinal)) d.Add(n);
        return d;
    }

    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in GameSprites.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void Every_sprite_exists_with_its_size_and_visible_anti_aliased_coverage(string name, int width, int height)
    {
        var art = GameSprites.Get(name);
        Assert.NotNull(art);
        Assert.Equal(name, art.Name);
        Assert.Equal((width, height), (art.Texture.Width, art.Texture.Height));
        Assert.Equal(SpriteArt.DefaultPixelsPerUnit, art.PixelsPerUnit);

        var px = art.Texture.Pixels;
        int solid = 0, partial = 0;
        // Starts at byte 3 and steps by 4 to visit only the alpha of each pixel.
        for (int i = 3; i < px.Length; i += 4)
        {
            if (px[i] == 255) solid++;
            else if (px[i] > 0) partial++;
        }
        int total = width * height;
        // At least a twentieth of the area must be drawn: more than 819 of the 16384 pixels in a
        // 128 x 128 sprite.
        Assert.True(solid + partial > total / 20, $"{name}: only {solid + partial} of {total} pixels drawn");
        // Partly covered pixels appear only where an edge or shadow is smoothed, so none at all
        // means hard edges.
        Assert.True(partial > 0, $"{name}: hard edges only");
    }

    [Fact]
    public void Names_list_exactly_the_catalogue()
    {
        var expected = Expected().Select(row => (string)row[0]).OrderBy(n => n, StringComparer.Ordinal);
        // Both lists are sorted the same way and compared as sequences, so a missing, extra or
        // doubled name fails while the order of the catalogue is free.
        Assert.Equal(expected, GameSprites.Names.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(NineSliced))]
    public void Nine_slice_stretch_bands_carry_no_detail(string name)
    {
        var art = GameSprites.Get(name)!;
        var t = art.Texture;
        Assert.True(art.IsNineSlice);
        Assert.True(art.BorderLeft > 0 && art.BorderRight > 0 && art.BorderTop > 0 && art.BorderBottom > 0);
        // Strictly less, so at least one column is left between the borders to stretch; the next
        // line asks the same of the rows.
        Assert.True(art.BorderLeft + art.BorderRight < t.Width, $"{name}: horizontal borders fill the width");
        Assert.True(art.BorderTop + art.BorderBottom < t.Height, $"{name}: vertical borders fill the height");

        var px = t.Pixels;
        // Byte offset of a channel: in a 128 wide texture the alpha of pixel (1, 2) is at (2 * 128
        // + 1) * 4 + 3 = 1031.
        int Channel(int x, int y, int c) => px[(y * t.Width + x) * 4 + c];

        // Columns between the side borders are stretched sideways: every one must equal the first.
        int x0 = art.BorderLeft, x1 = t.Width - art.BorderRight;
        // Each column is compared with the first and not with its neighbour, so small differences
        // cannot add up across the band. One level is allowed for rounding.
        for (int y = 0; y < t.Height; y++)
            for (int x = x0 + 1; x < x1; x++)
                for (int c = 0; c < 4; c++)
                    Assert.True(Math.Abs(Channel(x, y, c) - Channel(x0, y, c)) <= 1, $"{name}: column {x} differs from {x0} at row {y}");

        // Rows between the top and bottom borders (rows are stored top first) are stretched
        // vertically: only a gentle gradient may run through them, no edge or highlight.
        int y0 = art.BorderTop, y1 = t.Height - art.BorderBottom;
        // Here each row is compared with the one above it, so a gradient may add up: two levels a
        // row can come to 20 over ten rows, but a sudden step of 3 fails.
        for (int y = y0 + 1; y < y1; y++)
            for (int x = 0; x < t.Width; x++)
                for (int c = 0; c < 4; c++)
                    Assert.True(Math.Abs(Channel(x, y, c) - Channel(x, y - 1, c)) <= 2, $"{name}: step at ({x}, {y}) channel {c}");
    }

    [Theory]
    [InlineData("button_primary", "button_primary_pressed")]
    [InlineData("button_secondary", "button_secondary_pressed")]
    [InlineData("button_danger", "button_danger_pressed")]
    [InlineData("button_round", "button_round_pressed")]
    public void Pressed_face_can_replace_the_normal_one(string normal, string pressed)
    {
        var a = GameSprites.Get(normal)!;
        var b = GameSprites.Get(pressed)!;
        // Size and borders must match so that swapping the faces on a press moves neither the
        // button nor its content.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        Assert.Equal((a.BorderLeft, a.BorderBottom, a.BorderRight, a.BorderTop), (b.BorderLeft, b.BorderBottom, b.BorderRight, b.BorderTop));
        // Compares the bytes themselves: a pressed face that looks the same would give the player
        // no answer.
        Assert.NotEqual(a.Texture.Pixels, b.Texture.Pixels);
    }

    [Fact]
    public void Panel_middle_is_the_palette_colour_not_darkened_by_its_shadow()
    {
        var t = GameSprites.Get("panel")!.Texture;
        // The centre of the 128 x 128 panel, well inside the borders, where a shadow drawn under
        // the translucent fill would show as a darker colour.
        var mid = t.GetPixel(64, 64);
        var want = SpriteStyle.PanelDark;
        // A colour byte moves in steps of 1/255, about 0.004, so 0.01 allows two steps of
        // rounding.
        Assert.Equal(want.R, mid.R, 0.01f);
        Assert.Equal(want.G, mid.G, 0.01f);
        Assert.Equal(want.B, mid.B, 0.01f);
        Assert.Equal(want.A, mid.A, 0.01f);
        Assert.Equal(0, t.Pixels[3]); // the corner of the margin is empty
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Drawing_is_deterministic(string name)
    {
        var first = GameSprites.Draw(name)!;
        var again = GameSprites.Draw(name)!;
        Assert.Equal(first.Texture.Pixels, again.Texture.Pixels);
        // The sprite Get hands out may have been drawn earlier by another test, and it too must
        // match a new drawing byte for byte.
        Assert.Equal(GameSprites.Get(name)!.Texture.Pixels, first.Texture.Pixels);
    }

    [Fact]
    public void Tintable_icons_are_pure_white_and_the_coin_is_gold()
    {
        foreach (var name in GameSprites.Names)
        {
            // The coin and the crosshair are left out of the check for pure white.
            if (!name.StartsWith("icon_", StringComparison.Ordinal) || name is "icon_coin" or "icon_crosshair") continue;
            var px = GameSprites.Get(name)!.Texture.Pixels;
            // White times a tint gives exactly the tint, so any grey or colour, even in a faint
            // edge pixel, would dirty it. Pixels with zero alpha are not seen and may hold
            // anything.
            for (int i = 0; i < px.Length; i += 4)
                if (px[i + 3] > 0)
                    Assert.True(px[i] == 255 && px[i + 1] == 255 && px[i + 2] == 255, $"{name}: pixel {i / 4} is tinted");
        }
        var coin = GameSprites.Get("icon_coin")!.Texture.GetPixel(64, 30);
        // Gold here means red over green over blue, at a point that must be fully opaque.
        Assert.True(coin.R > coin.G && coin.G > coin.B && coin.A == 1f, $"coin centre {coin}");
    }

    [Fact]
    public void Get_caches_and_unknown_names_are_reported()
    {
        Assert.Same(GameSprites.Get("icon_lock"), GameSprites.Get("icon_lock"));
        // The capture has to be in place before the request, since it receives only what is logged
        // while it is attached.
        using var log = new LogCapture();
        Assert.Null(GameSprites.Get("icon_nothing"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("icon_nothing"));
    }

    [Fact]
    public void Concurrent_first_requests_yield_one_sprite()
    {
        var results = new SpriteArt?[8];
        // Each call writes its own slot, so the array needs no lock. Callers that ask at once must
        // all end up with one object, not one each.
        Parallel.For(0, results.Length, i => results[i] = GameSprites.Get("icon_range"));
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    [Fact]
    public void Every_sprite_registers_as_a_ui_resource()
    {
        var registry = new ResourceRegistry();
        GameSprites.RegisterAll(registry);
        // Same object, not just an equal one: the registry and GetSprite must share a single
        // Sprite for each name.
        foreach (var name in GameSprites.Names)
            Assert.Same(GameSprites.GetSprite(name), registry.Load<Sprite>("ui/" + name));
    }

    [Theory]
    [InlineData("panel_modal")]
    [InlineData("button_round")]
    [InlineData("icon_lock")]
    public void Ui_sprite_wraps_the_whole_texture_with_its_borders(string name)
    {
        var art = GameSprites.Get(name)!;
        var sprite = GameSprites.GetSprite(name)!;
        Assert.Same(art.Texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, art.Width, art.Height), sprite.TextureRect);
        // The vector holds left, bottom, right, top in X, Y, Z, W. Swapping top and bottom would
        // go unseen on a sprite with equal borders.
        Assert.Equal(new System.Numerics.Vector4(art.BorderLeft, art.BorderBottom, art.BorderRight, art.BorderTop), sprite.Border);
        // Compared with the art's own flag so that one test serves sprites with borders and
        // without.
        Assert.Equal(art.IsNineSlice, sprite.HasBorder);
        Assert.Equal(art.PixelsPerUnit, sprite.PixelsPerUnit);
        Assert.Equal(name, sprite.Name);
    }

    [Fact]
    public void Gallery_shows_the_set_on_one_full_hd_picture()
    {
        var g = SpriteGallery.Compose();
        Assert.Equal((1920, 1080), (g.Width, g.Height));
        // The coin sits in the icon grid's second cell, in colour.
        var coin = g.GetPixel(24 + 157 + 64, 586 + 40);
        // The point read is (245, 626). It follows the gallery's layout, so moving the icon grid
        // means changing these offsets. A white icon in that cell would fail on its blue.
        Assert.True(coin.R > 0.8f && coin.B < 0.5f, $"coin cell {coin}");
    }
}
