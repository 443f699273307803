/*
 * Finds a font file in two stages and hands back only its path, leaving it to the caller to open
 * and check the file. Find walks a fixed list in order of preference, and turns to fontconfig only
 * when none of those files exists. AskFontconfig then runs one fc-list query per language through
 * RunFcList and keeps the paths common to them. Null means that nothing was found or that a query
 * failed, and the caller has to cope with it.
 */
using System.Diagnostics;

namespace Brasswork.Desktop.Text;

/// <summary>Finds an installed font that covers Latin, Cyrillic, Chinese and Japanese.</summary>
public static class FontLocator
{
    /// <summary>Known places of fonts with all four scripts, best first.</summary>
    public static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "C:\\Windows\\Fonts\\msyh.ttc",
    ];

    // fontconfig languages every candidate must cover.
    private static readonly string[] Languages = ["ru", "zh-cn", "ja"];

    /// <summary>The first usable font file, or null when none is installed.</summary>
    public static string? Find(IEnumerable<string>? knownPaths = null)
    {
        // Order decides: the first path that exists wins, whatever the file holds. An empty list
        // skips straight to fontconfig, whereas null means KnownPaths.
        foreach (var path in knownPaths ?? KnownPaths)
            if (File.Exists(path)) return path;
        return AskFontconfig();
    }

    /// <summary>Files that fontconfig lists for every language; null when fontconfig is absent.</summary>
    private static string? AskFontconfig()
    {
        // Null means no language has been asked yet. An empty set means no file covers the
        // languages asked so far, and the result is then null.
        HashSet<string>? common = null;
        foreach (var lang in Languages)
        {
            var files = RunFcList($":lang={lang}");
            // One failed query ends the search, because intersecting the rest could pick a font
            // that lacks this language.
            if (files == null) return null;
            if (common == null) common = [.. files];
            else common.IntersectWith(files);
        }
        if (common == null) return null;
        // Prefer regular weights: names without Bold/Light/Thin come first.
        return common
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f.Contains("Bold", StringComparison.OrdinalIgnoreCase) || f.Contains("Light", StringComparison.OrdinalIgnoreCase) || f.Contains("Thin", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
            .ThenBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static List<string>? RunFcList(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(pattern);
            // Limits the output to the file path of each match, which is the form the loop below
            // parses.
            psi.ArgumentList.Add("file");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // Failure is null, while a successful run without matches gives an empty list.
            if (p.ExitCode != 0) return null;
            var files = new List<string>();
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.Trim();
                // fc-list ends each path with a colon: "/a/b.ttc: " is trimmed to "/a/b.ttc:" and
                // stored as "/a/b.ttc".
                if (line.EndsWith(':')) line = line[..^1];
                if (line.Length > 0) files.Add(line);
            }
            return files;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when there is no fc-list to run, so a machine
            // without fontconfig ends here.
            return null;
        }
    }
}
