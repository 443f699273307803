/*
 * Turns the entries of a preferences store into a JSON document and back, and writes the result to
 * disk. On export, `StoreCommands` first asks `FindUnexportable` whether the text can survive
 * JSON, then passes the bytes from `Write` to `WriteAtomically`. On import, `TryRead` checks the
 * header, then hands each array item to `TryReadEntry`, and the caller gets either the complete
 * list or an empty one with a reason. That lets the importer validate the document before it
 * touches the store. No mutable state is shared between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brasswork.Engine;

namespace Brasswork.Desktop.Cli;

/// <summary>
/// The whole preferences store as one JSON document, for backups and moving machines:
/// <code>
/// { "format": "brasswork-prefs", "version": 1, "exportedUtc": "2026-01-02T03:04:05Z",
///   "entries": [ { "key": "Sound", "kind": "int", "value": 1 }, ... ] }
/// </code>
/// Ints are JSON numbers; floats are numbers, or the strings "NaN", "Infinity", "-Infinity" and
/// "NaN(0x........)" that JSON numbers cannot hold; strings are JSON strings.
/// </summary>
public static class StoreDocument
{
    public const string Format = "brasswork-prefs";
    /// <summary>
    /// `TryRead` demands exact equality, so raising this number makes documents exported with the
    /// previous one unreadable unless the reader is taught to accept both.
    /// </summary>
    public const int Version = 1;
    /// <summary>Matches the largest store file the engine will load.</summary>
    public const long MaxFileBytes = PrefsStore.MaxFileBytes;
    public const int MaxEntries = 100_000;
    public const int MaxKeyLength = 1024;
    /// <summary>
    /// Counted in UTF-16 units, not bytes: 16,777,216 of them. `StoreCommands.Set` applies this
    /// limit and the key limit too, so a value accepted there is not refused here for its length.
    /// </summary>
    public const int MaxStringLength = 16 * 1024 * 1024;

    /// <summary>
    /// The boxed type of `Value` must match `Kind`: an `int`, a `float` or a `string`. The importer
    /// unboxes with a direct cast chosen by `Kind`, so a boxed `long` under `Int` would throw.
    /// </summary>
    public readonly record struct Entry(string Key, PrefsKind Kind, object Value);

    /// <summary>
    /// Expects entries that `FindUnexportable` has passed; it makes no check for lone surrogates
    /// itself.
    /// </summary>
    public static byte[] Write(IEnumerable<(string Key, PrefsKind Kind, object Value)> entries, DateTime exportedUtc)
    {
        using var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            // The Z in the pattern is a literal, so the conversion to UTC has to come first: 05:00
            // local time at +02:00 is written as 03:00:00Z.
            w.WriteString("exportedUtc", exportedUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteStartArray("entries");
            foreach (var (key, kind, value) in entries)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                w.WriteString("kind", PrefsText.KindName(kind));
                switch (kind)
                {
                    case PrefsKind.Int: w.WriteNumber("value", (int)value); break;
                    case PrefsKind.Float:
                        float f = (float)value;
                        // `WriteNumber` throws for NaN and the infinities, so these go out as
                        // strings, which `TryReadEntry` accepts back.
                        if (float.IsFinite(f)) w.WriteNumber("value", f);
                        else w.WriteString("value", PrefsText.FormatFloat(f));
                        break;
                    default: w.WriteString("value", (string)value); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Disposing the writer above flushed its JSON into the buffer; a newline added before that
        // point would land ahead of the pending text.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The first entry whose key or text cannot be written as JSON exactly (a lone surrogate), or null.</summary>
    public static string? FindUnexportable(IEnumerable<(string Key, PrefsKind Kind, object Value)> entries)
    {
        foreach (var (key, kind, value) in entries)
            if (!PrefsText.IsWellFormed(key) || (kind == PrefsKind.String && !PrefsText.IsWellFormed((string)value)))
                return key;
        return null;
    }

    /// <summary>Checks the whole document; on any fault <paramref name="reason"/> says what and where, and nothing is returned.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out List<Entry> entries, out string reason)
    {
        entries = [];
        // Measured before the byte-order mark is removed, so those three bytes count towards the
        // limit.
        if (bytes.Length > MaxFileBytes) { reason = $"the file is larger than {MaxFileBytes} bytes"; return false; }
        // Editors on some systems start UTF-8 files with a byte-order mark; the store file accepts one too.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            // A valid document nests three levels deep: root object, entries array, entry object.
            // Nesting beyond 8 raises `JsonException` and is reported as invalid JSON.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            reason = $"the file is not valid JSON ({ex.Message})";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "the document is not a JSON object"; return false; }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            {
                reason = $"\"format\" must be \"{Format}\"";
                return false;
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var v) || v != Version)
            {
                reason = $"\"version\" must be {Version}";
                return false;
            }
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                reason = "\"entries\" must be an array";
                return false;
            }
            if (list.GetArrayLength() > MaxEntries) { reason = $"more than {MaxEntries} entries"; return false; }

            // Ordinal comparison keeps "Sound" and "sound" apart. A repeated key is refused
            // because the importer sets entries one after another, and the later value would
            // silently replace the earlier.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // Zero-based, so a fault in the third item is reported as "entry 2".
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (!TryReadEntry(item, out var entry, out var why))
                {
                    reason = $"entry {index}: {why}";
                    // Drops the entries collected so far, so a caller never sees half a document.
                    entries = [];
                    return false;
                }
                if (!seen.Add(entry.Key))
                {
                    reason = $"entry {index}: the key \"{PrefsText.Escape(entry.Key)}\" appears twice";
                    entries = [];
                    return false;
                }
                entries.Add(entry);
                index++;
            }
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// The key is read first so that later messages can name it; on failure `entry` stays at its
    /// default.
    /// </summary>
    private static bool TryReadEntry(JsonElement item, out Entry entry, out string reason)
    {
        entry = default;
        if (item.ValueKind != JsonValueKind.Object) { reason = "not an object"; return false; }
        if (!item.TryGetProperty("key", out var keyElement) || keyElement.ValueKind != JsonValueKind.String)
        {
            reason = "\"key\" must be a string";
            return false;
        }
        string key;
        try { key = keyElement.GetString()!; }
        catch (InvalidOperationException) { reason = "the key is not valid Unicode"; return false; }
        if (key.Length > MaxKeyLength) { reason = $"the key is longer than {MaxKeyLength} characters"; return false; }
        var shownKey = PrefsText.Escape(key);

        if (!item.TryGetProperty("kind", out var kindElement) || kindElement.ValueKind != JsonValueKind.String
            || !PrefsText.TryParseKind(kindElement.GetString(), out var kind))
        {
            reason = $"key \"{shownKey}\": \"kind\" must be \"int\", \"float\" or \"string\"";
            return false;
        }
        if (!item.TryGetProperty("value", out var value))
        {
            reason = $"key \"{shownKey}\": \"value\" is missing";
            return false;
        }

        switch (kind)
        {
            case PrefsKind.Int:
                // `TryGetInt32` refuses fractions and overflow, so 1.5 and 2147483648 both end
                // here.
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                {
                    reason = $"key \"{shownKey}\": an int value must be a whole number from {int.MinValue} to {int.MaxValue}";
                    return false;
                }
                entry = new Entry(key, kind, i);
                break;
            case PrefsKind.Float:
                string text = value.ValueKind switch
                {
                    JsonValueKind.Number => value.GetRawText(),
                    JsonValueKind.String => value.GetString() ?? "",
                    _ => "",
                };
                bool special = value.ValueKind == JsonValueKind.String;
                // Numbers are parsed from their raw text by the store's own float rules. A string
                // must yield a non-finite value: "NaN" passes, but a quoted "0.5" parses as finite
                // and is refused.
                if (!PrefsText.TryParseFloat(text, out var f) || (special && float.IsFinite(f)))
                {
                    reason = $"key \"{shownKey}\": a float value must be a number within the float range, or \"NaN\", \"Infinity\" or \"-Infinity\"";
                    return false;
                }
                entry = new Entry(key, kind, f);
                break;
            default:
                if (value.ValueKind != JsonValueKind.String)
                {
                    reason = $"key \"{shownKey}\": a string value must be a JSON string";
                    return false;
                }
                string s;
                try { s = value.GetString()!; }
                catch (InvalidOperationException) { reason = $"key \"{shownKey}\": the text is not valid Unicode"; return false; }
                if (s.Length > MaxStringLength)
                {
                    reason = $"key \"{shownKey}\": the text is longer than {MaxStringLength} characters";
                    return false;
                }
                entry = new Entry(key, kind, s);
                break;
        }
        reason = "";
        return true;
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> through a flushed temporary file and a rename.</summary>
    /// <exception cref="IOException">The file could not be written; no partial file is left.</exception>
    public static void WriteAtomically(string path, byte[] bytes, bool overwrite)
    {
        var full = Path.GetFullPath(path);
        // Placed beside the target so the final move is a rename within one folder, not a copy
        // across file systems.
        var temp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Contents must reach the disk before the rename, or a power loss could leave the
                // final name pointing at incomplete data.
                stream.Flush(flushToDisk: true);
            }
            // Without `overwrite`, this throws if the target exists, even when it appeared after
            // the exporter's earlier check.
            File.Move(temp, full, overwrite);
        }
        catch
        {
            // A failed cleanup is swallowed so that the rethrow reports the original error.
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
