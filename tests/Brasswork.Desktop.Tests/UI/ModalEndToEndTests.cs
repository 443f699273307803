using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Tests.Support;

namespace Brasswork.Desktop.Tests.UI;

/// <summary>The F1 key list under Xvfb: its panel hides whatever screen lies behind it.</summary>
public class ModalEndToEndTests
{
    [Fact]
    public void The_key_list_looks_the_same_over_the_menu_and_over_the_delete_prompt()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var temp = new TempFolder();
        // The same list twice over two different screens: the menu, then the delete prompt on it.
        File.WriteAllText(temp["script.txt"], """
            wait-scene 1_Main 60s
            wait 1s
            key F1
            wait 5 frames
            screenshot over-menu.png
            key F1
            key Delete
            wait 5 frames
            key F1
            wait 5 frames
            screenshot over-prompt.png
            quit
            """);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = null, ["BRASSWORK_DATA_DIR"] = null,
        };

        var r = BrassworkProcess.Run(["run-script", temp["script.txt"], "--window", "1280x720", "--data-dir", temp["data"]], env, temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Asking before deleting the data", r.Stdout + r.Stderr);
        var a = PngImage.Load(temp["over-menu.png"]);
        var b = PngImage.Load(temp["over-prompt.png"]);
        // The middle of the list's panel, where the menu's title and the prompt's text and buttons lie behind.
        int differing = 0, worst = 0;
        for (int y = a.Height * 25 / 100; y < a.Height * 75 / 100; y++)
            for (int x = a.Width * 30 / 100; x < a.Width * 70 / 100; x++)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                worst = Math.Max(worst, d);
                if (d > 1) differing++;
            }
        Assert.True(differing == 0, $"{differing} pixels of the key list show the screen behind it (worst by {worst} levels)");
    }
}
