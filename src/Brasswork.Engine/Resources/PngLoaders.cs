/*
 * Offers the same .png files to the resource registry as two asset types, a bare texture or a
 * sprite, and the registry picks the loader by the type asked for. Both decode through PngDecoder
 * and pass its null on. The sprite loader then looks for a settings file beside the picture and
 * has SpriteSettings check it against the decoded size. Settings are taken all or nothing: the
 * first problem is returned as a text, which the loader logs before using the defaults.
 */
using System.Numerics;
using System.Text.Json;

namespace Brasswork.Engine;

/// <summary>Reads .png files as <see cref="Texture2D"/>s (see <see cref="PngDecoder"/>).</summary>
public sealed class PngLoader : IResourceLoader
{
    public Type AssetType => typeof(Texture2D);
    public IReadOnlyList<string> Extensions { get; } = [".png"];
    public object? Load(string fullPath, string resourcePath) => PngDecoder.LoadFile(fullPath, resourcePath);
}

/// <summary>
/// Reads .png files as <see cref="Sprite"/>s over the whole picture: pivot in the centre, 100 pixels
/// per unit. An optional settings file beside the picture, "&lt;name&gt;.sprite.json", sets
/// <c>{"border":[left,bottom,right,top],"pixelsPerUnit":200,"pivot":[0.5,0.5]}</c> (each field
/// optional). A settings file that cannot be used is logged and ignored; the sprite keeps its defaults.
/// </summary>
public sealed class PngSpriteLoader : IResourceLoader
{
    /// <summary>Settings files are a few numbers; anything larger is not one.</summary>
    public const int MaxSettingsBytes = 64 * 1024;

    /// <summary>
    /// ResourceRegistry.LoadAll skips files with this ending through its own literal, so the two
    /// must change together.
    /// </summary>
    public const string SettingsExtension = ".sprite.json";

    public Type AssetType => typeof(Sprite);
    public IReadOnlyList<string> Extensions { get; } = [".png"];

    public object? Load(string fullPath, string resourcePath)
    {
        var texture = PngDecoder.LoadFile(fullPath, resourcePath);
        // PngDecoder has already logged the reason.
        if (texture == null) return null;
        var settings = SpriteSettings.Default;
        // Only the last extension is replaced: "hero.png" looks for "hero.sprite.json".
        var settingsPath = Path.ChangeExtension(fullPath, SettingsExtension);
        // Having no settings file is normal and is not logged.
        if (File.Exists(settingsPath))
        {
            // Needs the decoded size, because a border is valid only if it fits the picture.
            var error = SpriteSettings.TryRead(settingsPath, texture.Width, texture.Height, out var read);
            if (error == null) settings = read;
            else Log.Error($"Sprite settings '{resourcePath}{SettingsExtension}' are ignored: {error}");
        }
        return new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height),
            settings.Pivot, settings.PixelsPerUnit, settings.Border);
    }
}

/// <summary>Border, pixels per unit and pivot of a sprite from its settings file.</summary>
internal readonly record struct SpriteSettings(Vector4 Border, float PixelsPerUnit, Vector2 Pivot)
{
    public static SpriteSettings Default => new(Vector4.Zero, 100f, new Vector2(0.5f, 0.5f));

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    /// <summary>Null on success, else the reason the file cannot be used.</summary>
    public static string? TryRead(string path, int width, int height, out SpriteSettings settings)
    {
        settings = Default;
        byte[] bytes;
        try
        {
            // Measured before reading, so a huge file is not loaded just to be refused.
            if (new FileInfo(path).Length > PngSpriteLoader.MaxSettingsBytes)
                return $"file is larger than {PngSpriteLoader.MaxSettingsBytes} bytes";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({ex.Message})";
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes, Options);
            return Parse(doc.RootElement, width, height, out settings);
        }
        catch (JsonException ex)
        {
            return $"not valid JSON ({ex.Message})";
        }
    }

    private static string? Parse(JsonElement root, int width, int height, out SpriteSettings settings)
    {
        // Stays in place on every early return; the values read are handed over only after the
        // whole object has passed.
        settings = Default;
        if (root.ValueKind != JsonValueKind.Object) return "the file is not a JSON object";
        var border = Vector4.Zero;
        float ppu = 100f;
        var pivot = new Vector2(0.5f, 0.5f);
        // JsonDocument keeps repeated properties, so duplicates have to be found here. Names are
        // case-sensitive: "Border" is an unknown setting.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (!seen.Add(p.Name)) return $"'{p.Name}' appears twice";
            switch (p.Name)
            {
                case "border":
                    if (!TryNumbers(p.Value, 4, out var b)) return "'border' must be four numbers [left, bottom, right, top]";
                    if (b[0] < 0 || b[1] < 0 || b[2] < 0 || b[3] < 0) return "'border' has a negative side";
                    // Opposite sides may meet but not overlap: on a picture 32 wide, left 20 and
                    // right 12 fit, while right 13 is refused.
                    if (b[0] + b[2] > width || b[1] + b[3] > height)
                        return $"'border' [{b[0]}, {b[1]}, {b[2]}, {b[3]}] does not fit the {width}x{height} picture";
                    border = new Vector4(b[0], b[1], b[2], b[3]);
                    break;
                case "pixelsPerUnit":
                    // Zero is refused along with negative values.
                    if (!TryNumber(p.Value, out ppu) || ppu <= 0) return "'pixelsPerUnit' must be a number above 0";
                    break;
                case "pivot":
                    if (!TryNumbers(p.Value, 2, out var v)) return "'pivot' must be two numbers [x, y]";
                    // Not limited to 0 to 1, so a pivot outside the picture is accepted.
                    pivot = new Vector2(v[0], v[1]);
                    break;
                default:
                    return $"unknown setting '{p.Name}' (known: border, pixelsPerUnit, pivot)";
            }
        }
        settings = new SpriteSettings(border, ppu, pivot);
        return null;
    }

    private static bool TryNumber(JsonElement e, out float value)
    {
        value = 0f;
        // The kind is tested first because TryGetDouble throws on an element that is not a number.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
        value = (float)d;
        // A double can exceed the float range: 1e39 becomes infinity in the cast and is refused.
        return float.IsFinite(value);
    }

    private static bool TryNumbers(JsonElement e, int count, out float[] values)
    {
        values = new float[count];
        // The exact count is required, so the callers can index values without further checks.
        // GetArrayLength throws on anything but an array, hence the order of the tests.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return false;
        int i = 0;
        foreach (var item in e.EnumerateArray())
            if (!TryNumber(item, out values[i++])) return false;
        return true;
    }
}
