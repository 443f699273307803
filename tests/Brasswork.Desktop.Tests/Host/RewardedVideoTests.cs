/*
 * Checks the rewarded video from the game's request, Constant.openVideo, to the callback that
 * grants the reward. Each test boots to the idle menu, asks for a video, moves time on with
 * Advance and then compares three witnesses: the callback's counter, the overlay's panel and the
 * log. The video lasts 5 s, so the waits are picked to fall before, on or well past that end.
 */
using Brasswork.Desktop.Host;
using Brasswork.Engine;
using Brasswork.Game.App;

namespace Brasswork.Desktop.Tests.Host;

public class RewardedVideoTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game (an open purchase prompt) must not hold the video
    public void A_video_that_runs_to_the_end_grants_once(float timeScale)
    {
        using var game = HostedGame.InMenu();
        // Set after the boot, so the zero case freezes only the menu and the video, not the
        // loading before them.
        game.Test.Engine.Time.TimeScale = timeScale;
        int granted = 0;

        Constant.openVideo(() => granted++);
        Assert.True(game.Shown(RewardedVideo.CloseButton));
        Assert.Equal("Reward in 5 s", game.Overlay.Video.Countdown.Value);

        game.Advance(2.5);
        Assert.Equal(0, granted);
        // Half way, 2.5 s are left and the label says 3, so a part of a second still counts as a
        // whole one.
        Assert.Equal("Reward in 3 s", game.Overlay.Video.Countdown.Value);
        // 2.5 of 5 s is a fill of 0.5; the margin leaves room for time that moves in frames.
        Assert.InRange(game.Overlay.Video.ProgressBar.FillAmount, 0.45f, 0.55f);

        game.Advance(2.5);
        Assert.Equal(1, granted);
        Assert.Equal(1, game.Count("RewardSuccess"));
        Assert.True(game.Logs.Contains("Video watched to the end"));
        Assert.False(game.Shown(RewardedVideo.PanelName));

        // Waits longer than a whole video, so a reward granted a second time would show up in the
        // counts.
        game.Advance(6);
        Assert.Equal(1, granted);
        Assert.Equal(1, game.Count("RewardSuccess"));
    }

    [Fact]
    public void A_video_closed_early_grants_nothing()
    {
        using var game = HostedGame.InMenu();
        int granted = 0;

        Constant.openVideo(() => granted++);
        // Half a second before the end: nearly watched is still not watched.
        game.Advance(4.5);
        Assert.True(game.Ui.Click(RewardedVideo.CloseButton));
        // Runs past the moment the closed video would have ended, to catch a reward that arrives
        // late.
        game.Advance(6);

        Assert.Equal(0, granted);
        Assert.False(game.Shown(RewardedVideo.PanelName));
        Assert.True(game.Logs.Contains("Video closed early: no reward"));
        Assert.Equal(0, game.Count("RewardSuccess"));
    }

    [Fact]
    public void After_an_early_close_the_next_video_grants_only_its_own_reward()
    {
        using var game = HostedGame.InMenu();
        int first = 0, second = 0;

        Constant.openVideo(() => first++);
        game.Advance(1);
        game.Ui.Click(RewardedVideo.CloseButton);
        Constant.openVideo(() => second++);
        // The new video starts from the full 5 s, not from the 4 s the closed one had left.
        Assert.Equal("Reward in 5 s", game.Overlay.Video.Countdown.Value);
        game.Advance(RewardedVideo.DurationSeconds);

        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_second_request_while_one_runs_restarts_nothing()
    {
        using var game = HostedGame.InMenu();
        int first = 0, second = 0;

        Constant.openVideo(() => first++);
        game.Advance(3);
        // Asked for at 3 s, this request starts no video, yet its callback is the one that gets
        // the reward 2 s later.
        Constant.openVideo(() => second++);
        Assert.True(game.Logs.Contains("A rewarded video is already running"));

        game.Advance(2); // the running video ends at its own 5 s
        // The game answers only its newest request.
        Assert.Equal((0, 1), (first, second));
        // One start and one success for two requests: the refused one leaves no trace in either
        // count.
        Assert.Equal(1, game.Count("Rewarded video started"));
        Assert.Equal(1, game.Count("RewardSuccess"));
    }

    [Fact]
    public void With_rewards_off_no_video_shows_and_nothing_is_granted()
    {
        using var game = HostedGame.InMenu(new DesktopHostSettings { RewardsEnabled = false });
        int granted = 0;

        Constant.openVideo(() => granted++);
        game.Advance(6);

        Assert.Equal(0, granted);
        Assert.False(game.Shown(RewardedVideo.PanelName));
        Assert.True(game.Logs.Contains(LogLevel.Warning, "Rewarded videos are off on this host"));
    }

    [Fact]
    public void The_video_covers_the_game_so_nothing_below_can_be_pressed()
    {
        using var game = HostedGame.InMenu();
        Constant.openVideo(() => { });
        game.Test.Step();

        // The centre of the screen is the advert, not a game button.
        var hit = game.Test.Engine.Get<Brasswork.Engine.UI.UiSystem>().Raycast(new System.Numerics.Vector2(960f, 540f));
        Assert.NotNull(hit);
        // The raycast may hit a child of the video's panel, so the test accepts whatever sits in
        // its hierarchy.
        Assert.True(IsUnder(hit!.SceneObject, game.Overlay.Video.SceneObject));
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // The walk begins at the object itself, so root counts as being under itself; running out
        // of parents means no.
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
