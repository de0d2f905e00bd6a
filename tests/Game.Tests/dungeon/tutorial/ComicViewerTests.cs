/*
 * Drives the tutorial's comic viewer frame by frame and checks its fades, its callbacks and the
 * analytics events it sends. ShowView starts a sequence, Fade runs the frames of one fade, and
 * Continue presses the button and waits for the page to fade out. Turning a page therefore takes
 * Continue followed by another Fade for the next page to come in. The viewer is a shared instance
 * that remembers its completion callback between shows, and the recording service collects the
 * events in order.
 */
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;
using Quarnfell.Turorial;

namespace Quarnfell.Game.Tests.dungeon.tutorial;

/// <summary>The comic viewer as the session builds it: page fades, "Continue", the page events and the callbacks.</summary>
public sealed class ComicViewerTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    private readonly RecordingAnalyticsService _analytics = new();
    private readonly TutorialIntro _comic;

    public ComicViewerTests()
    {
        // The recorder is installed before the viewer is fetched, so events from the first show
        // onwards already reach it.
        PlatformServices.Install<IAnalyticsService>(_rt.Runtime, _analytics);
        _comic = TutorialIntro.Instance;
        _rt.Tick();
    }

    public void Dispose() => _rt.Dispose();

    private static List<Sprite> Pages(int n)
    {
        var pages = new List<Sprite>();
        for (var i = 0; i < n; i++) pages.Add(Sprite.Whole(new Texture("page" + i, 1920, 1080)));
        return pages;
    }

    private bool ContinueShown => _comic.ContinueButton!.SceneObject.ActiveSelf;

    /// <summary>
    /// Keeps the comic's own events in the order sent, so unrelated tracking in the same run cannot
    /// disturb the comparisons.
    /// </summary>
    private string[] PageEvents() => _analytics.Events.Select(e => e.Name).Where(n => n.StartsWith("TUT_COMIC", StringComparison.Ordinal)).ToArray();

    // One second of fading (and a frame for the tween to start).
    private void Fade() => _rt.Run(62);

    /// <summary>
    /// Covers the press and the fade-out. After the last page this also ends the show, and
    /// otherwise the next page still has to fade in.
    /// </summary>
    private void Continue()
    {
        _comic.ContinueButton!.Press();
        Fade();
    }

    [Fact]
    public void Three_pages_fade_in_send_the_events_of_pages_2_and_3_and_complete_on_the_third_continue()
    {
        var starts = 0;
        var completes = 0;
        var pages = Pages(3);
        _comic.ShowView(pages, () => starts++, () => completes++);

        Assert.True(_comic.BGGraphic!.SceneObject.ActiveSelf && _comic.IntroGraphic!.SceneObject.ActiveSelf);
        // The page starts as transparent black and ends as white, so half a fade, 31 of 62 frames,
        // leaves the red channel somewhere in the middle. The wide range allows for the easing and
        // the starting frame.
        Assert.Equal(new Color(0, 0, 0, 0), _comic.IntroGraphic.Color);
        Assert.Same(pages[0], _comic.IntroGraphic.Sprite);
        Assert.False(ContinueShown);
        _rt.Run(31);
        Assert.InRange(_comic.IntroGraphic.Color.R, 0.3f, 0.9f);
        _rt.Run(31);
        Assert.Equal(Color.White, _comic.IntroGraphic.Color);
        Assert.True(ContinueShown);

        Continue(); // out
        Fade(); // in
        Assert.Same(pages[1], _comic.IntroGraphic.Sprite);
        Assert.Equal(1, _comic.IntroIndex);
        Continue();
        Fade();
        // The viewer sends an event on turning to a page, so page 1 has none here. It is left to
        // the start callback, which only counts in this test.
        Assert.Equal(new[] { "TUT_COMIC_02", "TUT_COMIC_03" }, PageEvents());
        Assert.Equal(0, completes);

        // Pressed without the helper to show that completion comes at the press itself, before the
        // fade-out. The count is checked again afterwards to show that the end of the fade does
        // not complete a second time.
        _comic.ContinueButton!.Press();
        Assert.Equal(1, completes);
        Fade();
        Assert.False(_comic.IntroGraphic.SceneObject.ActiveSelf || _comic.BGGraphic.SceneObject.ActiveSelf);
        Assert.Equal(1, starts);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_press_while_a_page_fades_is_ignored()
    {
        _comic.ShowView(Pages(2), null, null);
        _rt.Run(20);
        // The handler is called directly because the button is hidden during a fade. The press
        // falls at frame 20 of about 60 and must neither turn the page nor be remembered for
        // later.
        _comic.OnContinueBtnClickedHandler();
        Fade();
        Assert.Equal(0, _comic.IntroIndex);

        Continue();
        // Continue has used up the fade-out, so these ten frames lie in page 2's fade-in. An
        // accepted press here would complete the comic and hide the graphic.
        _rt.Run(10);
        _comic.OnContinueBtnClickedHandler(); // mid fade-in of page 2
        Fade();
        Assert.Equal(1, _comic.IntroIndex);
        Assert.True(_comic.IntroGraphic!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "TUT_COMIC_02" }, PageEvents());
    }

    [Fact]
    public void A_show_without_completion_keeps_the_last_one_and_a_two_page_intro_sends_page_2_at_the_turn_and_again_on_completion()
    {
        var completions = new List<string>();
        _comic.ShowView(Pages(1), null, () => completions.Add("first"));
        Fade();
        Continue();
        // Passing null for completion leaves the earlier callback in place, so finishing these two
        // pages adds a second "first" to the list.
        _comic.ShowView(Pages(2), () => FirebaseTrackingManager.TrackEvent("TUT_COMIC_01"), null);
        Fade();
        Continue();
        Fade();
        Continue();
        Assert.Equal(new[] { "first", "first" }, completions);

        // The tutorial's intro: the start callback sends page 1, the completion page 2 (as the run controller binds them).
        _analytics.Events.Clear();
        _comic.ShowView(Pages(2), () => FirebaseTrackingManager.TrackEvent("TUT_COMIC_01"), () => FirebaseTrackingManager.TrackEvent("TUT_COMIC_02"));
        Fade();
        Continue();
        Fade();
        Continue();
        // The sequence is the start callback, the viewer's own event at the turn to page 2, then
        // the completion callback. Page 2 is thus reported twice when the caller's completion
        // sends it as well.
        Assert.Equal(new[] { "TUT_COMIC_01", "TUT_COMIC_02", "TUT_COMIC_02" }, PageEvents());
    }

    [Fact]
    public void No_pages_complete_at_once_and_show_nothing()
    {
        var completes = 0;
        var starts = 0;
        // An empty list skips the start callback and completes within the call, with no frame run,
        // so a caller waiting for completion is not left hanging.
        _comic.ShowView(new List<Sprite>(), () => starts++, () => completes++);
        Assert.Equal(1, completes);
        Assert.Equal(0, starts);
        Assert.False(_comic.IsShowing);
    }
}
