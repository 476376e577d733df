/*
 * Checks the start scene: the launch counter, the star prompt it leads to, and the move to
 * gameplay. Launch registers a hand-built start scene and an almost empty gameplay scene, loads
 * the first and runs one frame. Calling it again in the same test stands for the next launch,
 * because the host and its saved preferences live on. Run then steps through the delays, and
 * InGameplay tells whether the scene has changed.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Flow;

public sealed class StartSceneTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private StartScene _scene = null!;

    public void Dispose() => _host.Dispose();

    private void Launch(int? review)
    {
        // Null leaves the stored counter as it is, so a repeated launch carries on from what the
        // previous one saved.
        if (review is int r)
        {
            _host.Prefs.SetInt(StartScene.ReviewKey, r);
        }

        var engine = _host.Engine;
        engine.Scenes.Register(0, "Start", e =>
        {
            var root = e.CreateObject("StartScene");
            // The builder runs on every load, so the field points at the component of the latest
            // launch.
            _scene = root.Add<StartScene>();
            _scene.LoadingPanel = e.CreateObject("LoadingPanel");
            _scene.starPanel = e.CreateObject("starPanel");
            _scene.starPanel.SetActive(false);
            _scene.thankyouPanel = e.CreateObject("thankyouPanel");
            _scene.thankyouPanel.SetActive(false);
            _scene.starImage = Enumerable.Range(0, 5).Select(i => e.CreateObject("star" + i)).ToArray();
        });
        engine.Scenes.Register(1, "Simple", e => e.CreateObject("gameplay"));
        engine.LoadSceneNow(0);
        engine.Frame(GameTestHost.Step);
    }

    private bool InGameplay => _host.Engine.ActiveSceneName == "Simple";

    /// <summary>
    /// The value 1 is missing because it is the one that brings up the prompt. No entry and 0 both
    /// become 1, and values past the prompt simply go on counting.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(5, 6)]
    public void A_launch_without_the_prompt_counts_up_and_moves_on_after_two_seconds(int? review, int after)
    {
        Launch(review);
        Assert.False(_scene.starPanel!.IsSelfActive);
        Assert.Equal(after, _host.Prefs.GetInt(StartScene.ReviewKey, -1));

        // Checks at 1.9 and 2.1 seconds bracket the delay of 2.
        _host.Run(1.9f);
        Assert.False(InGameplay);
        _host.Run(0.2f);
        Assert.True(InGameplay);
    }

    [Fact]
    public void The_second_launch_shows_the_prompt_with_the_stars_dark_and_waits()
    {
        Launch(review: null);
        // The first launch stored 1, and finding 1 is what shows the prompt. The counter stays at
        // 1 while the prompt waits for an answer.
        Launch(review: null);

        Assert.True(_scene.starPanel!.IsSelfActive);
        Assert.All(_scene.starImage, s => Assert.False(s.IsSelfActive));
        _host.Run(10f);
        Assert.False(InGameplay);
        Assert.Equal(1, _host.Prefs.GetInt(StartScene.ReviewKey, -1));
    }

    [Fact]
    public void Three_stars_thank_the_player_and_ask_again_two_launches_later()
    {
        Launch(review: 1);
        _scene.Stars(3);
        Assert.Equal(new[] { true, true, true, false, false }, _scene.starImage.Select(s => s.IsSelfActive));

        // Checks at 0.4 and 0.6 seconds bracket the moment the thanks appear; by 1.6 seconds they
        // are gone, but the scene has not changed yet.
        _host.Run(0.4f);
        Assert.False(_scene.thankyouPanel!.IsSelfActive);
        _host.Run(0.2f);
        Assert.True(_scene.thankyouPanel.IsSelfActive);
        // Back at 0, the next launch stores 1 without asking and the one after that finds 1 and
        // asks, as the end of this test plays out.
        Assert.Equal(0, _host.Prefs.GetInt(StartScene.ReviewKey, -1));
        _host.Run(1.0f);
        Assert.False(_scene.thankyouPanel.IsSelfActive);
        Assert.False(InGameplay);
        Assert.True(_host.RunUntil(() => InGameplay, 1f));
        // The time since the load starts again with the new scene while the overall clock runs on,
        // so the first shows a fresh load and the second when it came.
        Assert.InRange(_host.Engine.Time.TimeSinceSceneLoad, 0f, 0.05f);
        Assert.InRange(_host.Engine.Time.Time, 2.5f, 2.6f);
        Assert.Empty(_host.Engine.App.OpenedUrls);

        Launch(review: null);
        Assert.Equal(1, _host.Prefs.GetInt(StartScene.ReviewKey, -1));
        Launch(review: null);
        Assert.True(_scene.starPanel!.IsSelfActive);
    }

    [Fact]
    public void Five_stars_open_the_store_a_second_later_and_the_prompt_never_returns()
    {
        Launch(review: 1);
        // Timed from the tap, since the launch has already used up a frame.
        float tapped = _host.Engine.Time.Time;
        _scene.Stars(5);
        Assert.All(_scene.starImage, s => Assert.True(s.IsSelfActive));

        _host.Run(0.9f);
        Assert.Empty(_host.Engine.App.OpenedUrls);
        _host.Run(0.2f);
        Assert.False(_scene.starPanel!.IsSelfActive);
        Assert.Equal(new[] { _host.Engine.Settings.StorePageUrl }, _host.Engine.App.OpenedUrls);
        Assert.Equal(5, _host.Prefs.GetInt(StartScene.ReviewKey, -1));
        Assert.True(_host.RunUntil(() => InGameplay, 2.5f));
        // Gameplay follows about 3 seconds after the tap, roughly 2 after the store opens.
        Assert.InRange(_host.Engine.Time.Time - tapped, 2.95f, 3.1f);

        Launch(review: null);
        Assert.False(_scene.starPanel!.IsSelfActive);
    }

    [Fact]
    public void Closing_the_prompt_ends_the_prompting_and_loads_nothing_by_itself()
    {
        Launch(review: 1);
        _scene.OffStar_Panel();
        // Longer than any delay tested above, so a load left on a timer would show.
        _host.Run(5f);
        Assert.False(_scene.starPanel!.IsSelfActive);
        Assert.False(InGameplay);
        Assert.Equal(5, _host.Prefs.GetInt(StartScene.ReviewKey, -1));
    }
}
