/*
 * Paints one fixed-size contact sheet of the interface sprites in software and returns it as a
 * texture. Compose lays out each section at hand-set pixel positions, fetches art through Need,
 * and hands it to NineSlice for stretchable surfaces or Image for square icons; captions go
 * through TinyFont. These routes all end in SpritePainter.Plot, which blends over what is already
 * there, so the order of calls is the stacking order: background, surface, then the glyph or text
 * on it.
 */
using Brasswork.Engine;

namespace Brasswork.Game.Art.Sprites;

/// <summary>
/// One picture showing every sprite: surfaces stretched through their nine-slice borders (so a
/// smeared border shows at once), a few glyphs on buttons, and every icon at its own size with
/// its name under it. Drawn at texture resolution, for checking the art without a window.
/// </summary>
public static class SpriteGallery
{
    /// <summary>
    /// The positions in Compose are absolute pixels chosen for this size. Plot ignores pixels
    /// outside the canvas, so a sprite that no longer fits is cropped without an error.
    /// </summary>
    public const int Width = 1920, Height = 1080;

    /// <summary>
    /// Each call repaints the sheet and makes a new texture. One missing sprite stops the whole
    /// picture with an exception.
    /// </summary>
    public static Texture2D Compose()
    {
        var g = new SpritePainter(Width, Height);
        g.Fill(Shape.RoundRect(0, 0, Width, Height, 0), Paint.Vertical(0, SpriteStyle.Hex("#2c333c"), Height, SpriteStyle.Hex("#13171b")));
        TinyFont.Draw(g, "BRASSWORK INTERFACE SPRITES", 24, 14, 3, SpriteStyle.BrassBright);

        // Surfaces, stretched.
        int x = 24;
        foreach (var name in new[] { "panel", "panel_light", "panel_header", "panel_toast", "panel_modal" })
        {
            NineSlice(g, Need(name), x, 50, 320, 180);
            Label(g, name, x + 20, 232);
            x += 360;
        }
        x = 24;
        foreach (var name in new[] { "button_primary", "button_primary_pressed", "button_secondary", "button_secondary_pressed", "button_danger", "button_danger_pressed" })
        {
            NineSlice(g, Need(name), x, 262, 276, 112);
            Label(g, name, x + 8, 378);
            x += 308;
        }

        // Round keys native and stretched into a pill, with glyphs on them.
        NineSlice(g, Need("button_round"), 24, 406, 128, 128);
        // The 80 pixel glyph is centred across the 128 pixel key, (128 - 80) / 2 = 24, but sits
        // two pixels above centre with 22.
        Image(g, Need("icon_trigger"), 24 + 24, 406 + 22, 80, SpriteStyle.Glyph);
        Label(g, "button_round", 14, 540);
        NineSlice(g, Need("button_round_pressed"), 184, 406, 128, 128);
        Image(g, Need("icon_aim"), 184 + 24, 406 + 22, 80, SpriteStyle.Hex("#e6dcc8"));
        Label(g, "round_pressed", 170, 540);
        NineSlice(g, Need("button_round"), 344, 406, 260, 128);
        Image(g, Need("icon_reload"), 344 + 34, 406 + 22, 80, SpriteStyle.Glyph);
        TinyFont.Draw(g, "RELOAD", 344 + 120, 460, 3, Color.White);
        Label(g, "round_stretched", 380, 540);

        // Buttons with content.
        NineSlice(g, Need("button_primary"), 640, 412, 300, 112);
        Image(g, Need("icon_play"), 640 + 36, 412 + 26, 52, SpriteStyle.Hex("#2a1d08"));
        TinyFont.Draw(g, "PLAY", 640 + 110, 448, 4, SpriteStyle.Hex("#2a1d08"));
        NineSlice(g, Need("button_secondary"), 970, 412, 300, 112);
        Image(g, Need("icon_coin"), 970 + 30, 412 + 22, 60, Color.White);
        TinyFont.Draw(g, "1500", 970 + 110, 448, 4, Color.White);

        // Progress bar at two thirds.
        NineSlice(g, Need("bar_back"), 1300, 420, 590, 48);
        // Back and fill share origin and height, so their ends line up; only the width carries the
        // progress, 400 of 590.
        NineSlice(g, Need("bar_fill"), 1300, 420, 400, 48);
        Label(g, "bar_back + bar_fill", 1300, 474);
        NineSlice(g, Need("bar_back"), 1300, 494, 96, 48);
        NineSlice(g, Need("bar_fill"), 1300, 494, 96, 48);
        Label(g, "native", 1410, 512);

        // Icons at their own size.
        int col = 0, row = 0;
        foreach (var name in GameSprites.Names)
        {
            if (!name.StartsWith("icon_", StringComparison.Ordinal)) continue;
            // Twelve columns 157 apart end at 24 + 11 * 157 + 128 = 1879, inside the width. Rows
            // start at 586, 746 and 906; a fourth would start at 1066 and be cut off by the bottom
            // edge.
            int cx = 24 + col * 157, cy = 586 + row * 160;
            g.Fill(Shape.RoundRect(cx, cy, cx + 128, cy + 128, 10), SpriteStyle.White(0.04f));
            Image(g, Need(name), cx, cy, 128, Color.White);
            Label(g, name[5..], cx, cy + 132);
            if (++col == 12) { col = 0; row++; }
        }
        // The last row also shows glyphs tinted, on a light panel.
        int lx = 24 + 2 * 157 + 20, ly = 586 + 2 * 160;
        NineSlice(g, Need("panel_light"), lx - 20, ly - 18, 1220, 168);
        string[] tinted = ["lock", "back", "settings", "sound_on", "sound_off", "quests", "video", "shop", "close", "check", "star"];
        for (int i = 0; i < tinted.Length; i++)
            Image(g, Need("icon_" + tinted[i]), lx + 8 + i * 106, ly + 16, 96, i % 3 == 0 ? SpriteStyle.Danger : SpriteStyle.Hex("#2a3038"));

        return g.ToTexture("sprite_gallery");
    }

    /// <summary>
    /// Turns a missing sprite into an exception carrying its name, so a gap in the art cannot pass
    /// unnoticed.
    /// </summary>
    private static SpriteArt Need(string name) => GameSprites.Get(name) ?? throw new InvalidOperationException(name);

    /// <summary>
    /// TinyFont has no lower-case glyphs, hence the upper-casing; the invariant form keeps the
    /// result independent of the machine's culture.
    /// </summary>
    private static void Label(SpritePainter g, string text, int x, int y) =>
        TinyFont.Draw(g, text.ToUpperInvariant(), x, y, 2, SpriteStyle.White(0.75f));

    /// <summary>Draws the art stretched to w x h pixels: corners as they are, edges and middle stretched.</summary>
    public static void NineSlice(SpritePainter g, SpriteArt art, int x, int y, int w, int h)
    {
        // Works backwards from the target: each destination pixel fetches exactly one source
        // pixel, with no smoothing between neighbours. A zero or negative w or h draws nothing.
        var t = art.Texture;
        for (int dy = 0; dy < h; dy++)
        {
            // Borders are given bottom/top; rows are stored top first.
            int sy = Map(dy, h, t.Height, art.BorderTop, art.BorderBottom);
            for (int dx = 0; dx < w; dx++)
            {
                int sx = Map(dx, w, t.Width, art.BorderLeft, art.BorderRight);
                g.Plot(x + dx, y + dy, t.GetPixel(sx, sy));
            }
        }
    }

    /// <summary>
    /// Maps a destination offset to a source offset along one axis. With size 320, src 128 and
    /// borders of 40, d = 39 gives 39, d = 160 gives 40 + (int)(120.5 * 48 / 240) = 64, and d = 300
    /// gives 128 - 20 = 108.
    /// </summary>
    private static int Map(int d, int size, int src, int lead, int trail)
    {
        // Without borders the whole source is stretched, sampled at pixel centres. At native size
        // the formula reduces to d itself, so the borders do not matter.
        if (lead + trail == 0 || size == src) return (int)((d + 0.5f) * src / size);
        // The leading border is tested first, so when the target is smaller than both borders
        // together it wins and the trailing one loses its inner part.
        if (d < lead) return d;
        if (d >= size - trail) return src - (size - d);
        int mid = src - lead - trail, span = Math.Max(1, size - lead - trail);
        // The cap at mid - 1 keeps rounding from stepping into the trailing border.
        return lead + Math.Min(mid - 1, (int)((d - lead + 0.5f) * mid / span));
    }

    /// <summary>Draws the art scaled to a square of the given size, multiplied by a tint.</summary>
    public static void Image(SpritePainter g, SpriteArt art, int x, int y, int size, Color tint)
    {
        var t = art.Texture;
        for (int dy = 0; dy < size; dy++)
            for (int dx = 0; dx < size; dx++)
            {
                // At native width pixels are copied exactly; any other size is resampled at pixel
                // centres. Both branches yield straight alpha, which Plot expects. The size is
                // compared with the width alone, so the art is taken to be square.
                var c = size == t.Width ? t.GetPixel(dx, dy) : t.GetPixelBilinearPremultiplied((dx + 0.5f) / size, (dy + 0.5f) / size);
                g.Plot(x + dx, y + dy, c * tint);
            }
    }

    private static Color GetPixelBilinearPremultiplied(this Texture2D t, float u, float v)
    {
        // Average in premultiplied space so transparent edges do not darken.
        float fx = u * t.Width - 0.5f, fy = v * t.Height - 0.5f;
        // Floor rather than a plain cast, because enlarging makes fx negative at the edge: -0.25
        // must give x0 = -1 and tx = 0.75, not 0 and -0.25.
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float r = 0, gr = 0, b = 0, a = 0;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                float wgt = (i == 0 ? 1 - tx : tx) * (j == 0 ? 1 - ty : ty);
                var c = t.GetPixel(x0 + i, y0 + j);
                r += c.R * c.A * wgt; gr += c.G * c.A * wgt; b += c.B * c.A * wgt; a += c.A * wgt;
            }
        // Dividing by the summed alpha returns to straight colour. Opaque white averaged equally
        // with clear black sums to r = 0.5, a = 0.5, giving white at half alpha instead of grey.
        // The zero test avoids dividing by nothing.
        return a <= 0 ? Color.Clear : new Color(r / a, gr / a, b / a, a);
    }
}

/// <summary>A 5 x 7 pixel capital font for gallery labels.</summary>
internal static class TinyFont
{
    /// <summary>
    /// Each entry holds seven rows, top first, with the five low bits as columns and 0x10 leftmost.
    /// Draw reads all seven, so a shorter array would throw.
    /// </summary>
    private static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], ['D'] = [0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04], ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F], ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02], ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E], ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E], ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['_'] = [0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x1F], ['+'] = [0x00, 0x04, 0x04, 0x1F, 0x04, 0x04, 0x00],
    };

    /// <summary>
    /// Each lit font pixel becomes a scale x scale block. The blocks never overlap, so a
    /// translucent colour stays even.
    /// </summary>
    public static void Draw(SpritePainter g, string text, int x, int y, int scale, Color color)
    {
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var rows))
                for (int r = 0; r < 7; r++)
                    for (int c = 0; c < 5; c++)
                        if ((rows[r] & (0x10 >> c)) != 0)
                            for (int sy = 0; sy < scale; sy++)
                                for (int sx = 0; sx < scale; sx++)
                                    g.Plot(x + c * scale + sx, y + r * scale + sy, color);
            // Advances even for a character without a glyph, which is how a space leaves its gap:
            // five columns plus one of spacing, so 12 pixels at scale 2.
            x += 6 * scale;
        }
    }
}
