using System.Text;
using System.Text.Json;
using Brasswork.Engine;

namespace Brasswork.Game.Progress;

/// <summary>A readable JSON view of the progress record, for inspecting a player's save.</summary>
public static class ProgressJson
{
    /// <summary>Indented JSON: coin, version, locks in stored order, parts and camouflage per weapon.</summary>
    public static string Describe(DataSave record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("coin", record.coin);
            w.WriteNumber("version", record.version);

            w.WriteStartArray("locks");
            foreach (var e in record.itemLockList ?? [])
            {
                if (e == null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                w.WriteString("id", e.nameObjId);
                w.WriteBoolean("isLock", e.isLock);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("parts");
            foreach (var set in record.partEquipLis ?? [])
            {
                if (set?.numEquipPart == null) { w.WriteNullValue(); continue; }
                w.WriteStartArray();
                foreach (var n in set.numEquipPart) w.WriteNumberValue(n);
                w.WriteEndArray();
            }
            w.WriteEndArray();

            w.WriteStartArray("camouflage");
            foreach (var c in record.camoEquipList ?? []) w.WriteNumberValue(c);
            w.WriteEndArray();

            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The stored record "data" as JSON, or false with a one-line reason. Never throws for stored content.</summary>
    public static bool TryReadStored(PrefsStore store, out string text)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(Setting.DATA_KEY))
        {
            text = "No progress record is stored (no key \"data\")";
            return false;
        }
        var stored = store.GetString(Setting.DATA_KEY);
        if (stored.Length == 0)
        {
            text = "The progress record \"data\" is empty or not text";
            return false;
        }
        try
        {
            text = Describe(PrefsSerializer.Decode<DataSave>(stored)!);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or NrbfFormatException)
        {
            text = "The progress record \"data\" could not be read: " + ex.Message;
            return false;
        }
    }

    /// <summary>The stored record as JSON, or the reason it could not be read.</summary>
    public static string ReadStored(PrefsStore store)
    {
        TryReadStored(store, out var text);
        return text;
    }
}
