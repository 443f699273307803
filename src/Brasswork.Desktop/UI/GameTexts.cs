using System.Text;
using Brasswork.Desktop.Input;
using Brasswork.Engine;
using UiText = Brasswork.Engine.UI.Text;

namespace Brasswork.Desktop.UI;

/// <summary>
/// Every text the game can show, gathered before the font is rasterised: the authored data files
/// under the content folder, the texts of the loaded scenes, the key list, and the character ranges
/// the game may compose at run time (digits, punctuation of the four scripts). Texts that appear
/// later with new characters extend the atlas then.
/// </summary>
public static class GameTexts
{
    /// <summary>Data files larger than this are skipped (logged); no text table comes close.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;
    public static readonly string[] Extensions = [".xml", ".json", ".txt"];

    /// <summary>Characters the game composes at run time, beyond what the data holds.</summary>
    public static readonly string Punctuation = BuildPunctuation();

    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static List<string> Collect(Engine.Engine? engine = null, string? contentRoot = null, IEnumerable<string>? extra = null)
    {
        var texts = new List<string> { Punctuation };
        texts.AddRange(ShortcutMap.CreateDefault().Texts());
        texts.AddRange(HelpOverlay.Texts);
        texts.Add(FrameRateReadout.Characters);
        CollectFiles(contentRoot ?? DefaultContentRoot, texts);
        if (engine != null) CollectScenes(engine, texts);
        if (extra != null) texts.AddRange(extra);
        return texts;
    }

    public static void CollectFiles(string root, List<string> texts)
    {
        if (!Directory.Exists(root)) return;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font texts: cannot list {root}: {ex.Message}");
            return;
        }
        foreach (var file in files)
        {
            if (!Extensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            try
            {
                if (new FileInfo(file).Length > MaxFileBytes)
                {
                    Log.Warning($"Font texts: {file} is larger than {MaxFileBytes} bytes; skipped");
                    continue;
                }
                texts.Add(File.ReadAllText(file, Encoding.UTF8));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Font texts: cannot read {file}: {ex.Message}");
            }
        }
    }

    /// <summary>The values of every text component in the loaded scenes, hidden ones included.</summary>
    public static void CollectScenes(Engine.Engine engine, List<string> texts)
    {
        foreach (var t in engine.Scenes.FindAll<UiText>(includeInactive: true))
            if (!string.IsNullOrEmpty(t.Value)) texts.Add(t.Value);
    }

    private static string BuildPunctuation()
    {
        var sb = new StringBuilder();
        for (int c = 0x20; c <= 0x7E; c++) sb.Append((char)c);
        for (int c = 0xA0; c <= 0xFF; c++) sb.Append((char)c);
        for (int c = 0x400; c <= 0x45F; c++) sb.Append((char)c);
        for (int c = 0x2010; c <= 0x2027; c++) sb.Append((char)c);
        for (int c = 0x3000; c <= 0x300F; c++) sb.Append((char)c);
        for (int c = 0xFF01; c <= 0xFF5E; c++) sb.Append((char)c);
        sb.Append("←↑→↓…×·№€");
        return sb.ToString();
    }
}
