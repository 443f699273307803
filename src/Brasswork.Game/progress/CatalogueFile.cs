using System.Text.Json;
using Brasswork.Engine;

namespace Brasswork.Game.Progress;

using Engine = Brasswork.Engine.Engine;

/// <summary>A catalogue file that is present but does not hold what the game needs.</summary>
public sealed class CatalogueFormatException(string message) : Exception(message);

/// <summary>Reads the authored catalogue files (JSON under content/catalogue) with a safe fallback.</summary>
internal static class CatalogueFile
{
    /// <summary>Far more than any catalogue holds; a larger list is not one we authored.</summary>
    internal const int MaxEntries = 10_000;

    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>
    /// Parses the text resource at <paramref name="path"/>. A missing or unreadable file is logged
    /// as an error and the built-in copy is used, so the game still runs.
    /// </summary>
    internal static T Load<T>(string path, Func<string, T> parse, Func<T> builtIn)
    {
        var asset = Engine.CurrentOrNull?.Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Log.Error($"Catalogue file {path} is missing; using the built-in catalogue");
            return builtIn();
        }
        try
        {
            return parse(asset.Text);
        }
        catch (Exception ex) when (ex is JsonException or CatalogueFormatException)
        {
            Log.Error($"Catalogue file {path} could not be read: {ex.Message}; using the built-in catalogue");
            return builtIn();
        }
    }

    internal static T Deserialize<T>(string json) where T : class =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new CatalogueFormatException("the file holds null");
}
