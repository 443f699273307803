/*
 * Tests the escape key reactions of panels and the pictures made from weapon models, both without
 * a real window. The escape tests build inactive panels, switch them on in a chosen order, then
 * drive Escape through InputState and read a list that the panels' own callbacks fill. The picture
 * tests ask for a sprite and judge it by its pixels, its paint jobs or the log. Every test has its
 * own TestHost and disposes it, so no state carries over through the host.
 */
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.Menu;

public class EscapeBehaviourTests
{
    /// <summary>
    /// The list is returned still empty: the callbacks capture it and add a panel's name when its
    /// reaction runs. Panels start inactive, so the test sets the order of entries by the order in
    /// which it activates them.
    /// </summary>
    private static (TestHost Host, List<string> Ran) Panels(params (string Name, EscapeBehaviour.EscapeReaction Reaction)[] panels)
    {
        var ran = new List<string>();
        var host = new TestHost([new DelegateSceneBuilder("Panels", _ =>
        {
            foreach (var (name, reaction) in panels)
            {
                var o = new SceneObject(name);
                o.SetActive(false);
                o.AddComponent<EscapeBehaviour>(e => { e.escapeReaction = reaction; e.escapeCustomEvent = () => ran.Add(name); });
            }
        })]);
        host.LoadScene("Panels");
        host.Step();
        return (host, ran);
    }

    /// <summary>
    /// The step between down and up gives the engine a frame with the key held, and the second step
    /// a frame in which it is released.
    /// </summary>
    private static void Release(TestHost host)
    {
        var input = host.Engine.Get<InputState>();
        input.KeyDown(Key.Escape);
        host.Step();
        input.KeyUp(Key.Escape);
        host.Step();
    }

    [Fact]
    public void Each_release_pops_the_newest_panel_once_however_many_panels_see_it()
    {
        var (host, ran) = Panels(("A", EscapeBehaviour.EscapeReaction.Custom), ("B", EscapeBehaviour.EscapeReaction.Custom),
            ("Plain", EscapeBehaviour.EscapeReaction.None));
        using (host)
        {
            host.Find("A")!.SetActive(true);
            host.Find("B")!.SetActive(true);
            host.Find("Plain")!.SetActive(true);
            host.Step();

            // A was activated before B, so B is the newest entry and goes first, although three
            // active panels see the same release.
            Release(host);
            Assert.Equal(["B"], ran);
            // Hidden panels keep their entries.
            host.Find("A")!.SetActive(false);
            Release(host);
            Assert.Equal(["B", "A"], ran);
            // Both entries are used up by now. A third release must run nothing and must not turn
            // into a quit.
            Release(host);
            Assert.Equal(["B", "A"], ran);
            Assert.False(host.Engine.QuitRequested);
        }
    }

    [Fact]
    public void A_quit_entry_quits()
    {
        var (host, _) = Panels(("Root", EscapeBehaviour.EscapeReaction.Quit));
        using (host)
        {
            host.Find("Root")!.SetActive(true);
            host.Step();
            Release(host);
            Assert.True(host.Engine.QuitRequested);
        }
    }
}

public class ModelPictureTests
{
    /// <summary>
    /// Measures the box around pixels with alpha 128 or more. Both edges count, so columns 10 to 14
    /// give a width of 5. With no such pixel the start values would give a meaningless size, hence
    /// the zeros.
    /// </summary>
    private static (int Width, int Height, int Opaque) Coverage(Texture2D t)
    {
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, opaque = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                if (t.GetPixel32(x, y).A < 128) continue;
                opaque++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        return opaque == 0 ? (0, 0, 0) : (maxX - minX + 1, maxY - minY + 1, opaque);
    }

    [Fact]
    public void Without_a_renderer_a_weapon_picture_is_its_drawn_silhouette_long_guns_long_and_pistols_short()
    {
        using var host = new TestHost(configure: GameBoot.RegisterContent);
        var pistol = MenuWeapons.Picture(0, 280, 120).Texture!;
        var rifle = MenuWeapons.Picture(7, 280, 120).Texture!;
        var (pw, ph, po) = Coverage(pistol);
        var (rw, rh, ro) = Coverage(rifle);
        // Checked before the shapes, because an empty picture would make the ratio 0/0 and fail
        // with a misleading message.
        Assert.True(po > 2000 && ro > 1500, $"pictures too empty: {po}, {ro}");
        // The cast keeps the fraction: 250x90 reads as 2.78, where whole-number division would
        // give 2 and fail.
        Assert.True(rw / (float)rh > 2.5f, $"the rifle reads {rw}x{rh}");
        Assert.True(pw / (float)ph < 2f, $"the pistol reads {pw}x{ph}");
        // The background stays clear for the card behind it.
        Assert.True(pistol.GetPixel32(0, 0).A == 0 && rifle.GetPixel32(279, 119).A == 0);
        // Two pictures were drawn, yet the notice may appear just once.
        Assert.Single(host.Logs.Lines, l => l.Contains("no renderer attached", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_is_made_once_and_a_renderer_gets_it_to_paint()
    {
        using var host = new TestHost(configure: GameBoot.RegisterContent);
        var pictures = host.Engine.Get<ModelPictures>();
        // Attached before the first request, so that the picture is queued for painting.
        pictures.AttachRenderer();
        var a = pictures.Get("service_pistol", -90f, 8f, 200, 100);
        Assert.Same(a, pictures.Get("service_pistol", -90f, 8f, 200, 100));
        var jobs = new List<ModelPictureJob>();
        // Two equal requests leave one job, and it holds the very texture already handed out, so
        // painting it reaches the sprite in use. Taking the jobs empties the queue.
        Assert.Equal(1, pictures.TakePending(jobs));
        Assert.Same(a.Texture, jobs[0].Texture);
        Assert.Equal(0, pictures.TakePending(jobs));
    }

    [Fact]
    public void An_unknown_model_gives_an_empty_picture_and_a_warning()
    {
        using var host = new TestHost(configure: GameBoot.RegisterContent);
        var sprite = host.Engine.Get<ModelPictures>().Get("no_such_gun", 0f, 0f, 64, 32);
        // The caller still gets a sprite with a texture, just one without visible pixels.
        Assert.Equal(0, Coverage(sprite.Texture!).Opaque);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no_such_gun", StringComparison.Ordinal));
    }
}
