using System.Text.Json.Nodes;
using Brasswork.Engine;

namespace Brasswork.Desktop.Cli;

/// <summary>What <c>save show</c> prints for a store.</summary>
public static class ProgressView
{
    public const string ProgressKey = "data";

    // The progress record decoder is not part of this build yet: say so, and describe the store.
    public static string Describe(PrefsStore store)
    {
        int count = 0;
        foreach (var _ in store.Entries) count++;
        var view = new JsonObject
        {
            ["progress"] = null,
            ["entries"] = count,
            ["hasProgressRecord"] = store.HasKey(ProgressKey),
            ["note"] = "this build cannot decode the progress record; 'brasswork prefs list' shows the raw entries",
        };
        return view.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
