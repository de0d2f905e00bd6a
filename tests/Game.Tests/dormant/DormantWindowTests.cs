/*
 * Renders the test scene in a hidden real window and checks pixels of the saved pictures. The
 * fixture does the work once in its constructor: it opens the host, loads the scene, shoots the
 * win popup, closes it, then shoots the leaderboard. The tests share that fixture and only read
 * its results, so they do not depend on their order. Dispose releases the window and runtime and
 * deletes the pictures.
 */
using System.Numerics;
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Game.Tests.ui.hud;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>The dormant test scene in a real window: the win popup shown by its button, then the leaderboard, each shot.</summary>
public sealed class DormantWindowFixture : IDisposable
{
    public DormantWindowFixture()
    {
        // Without a display the runtime, host, scene and shots stay null, which is why Dispose
        // checks each of them.
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        GUIManagerBase.ResetAll();
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        Runtime.Scenes.Register(DormantTestScene.Name, _ => Scene = DormantTestScene.Build());
        Runtime.Scenes.Load(DormantTestScene.Name);
        // 40 steps of 0.02 give 0.8 seconds of scene time before the first shot, so the opening
        // movement is not caught halfway.
        for (var i = 0; i < 40; i++) Runtime.Tick(0.02f);
        Scene!.ShowWin.Press();
        ResultShot = Capture("result");
        WinShown = Scene.Win.SceneObject.ActiveSelf;

        // The results canvas lies above the leaderboard's, so a win popup left open would cover
        // the second shot.
        GamePopupManager.HideAllGameResultPopup(true);
        Scene.Ranking.OnPointerClick(null!);
        for (var i = 0; i < 5; i++) Runtime.Tick(0.02f);
        LeaderboardShot = Capture("leaderboard");
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public DormantTestScene? Scene { get; private set; }
    public string? ResultShot { get; }
    public string? LeaderboardShot { get; }
    public bool WinShown { get; }

    private string Capture(string name)
    {
        // With the time scale at 0 the frame is drawn without moving scaled time on, so the shot
        // shows the state the ticks left behind.
        Runtime!.TimeScale = 0f;
        Host!.Frame();
        Runtime.TimeScale = 1f;
        var path = Path.Combine(Path.GetTempPath(), $"quarnfell-dormant-{name}-{Guid.NewGuid():N}.png");
        if (!Host.SaveScreenshot(path)) throw new InvalidOperationException("The screenshot could not be saved.");
        return path;
    }

    /// <summary>The pixel of a shot at a frame point (origin lower-left, y up).</summary>
    public static Color32 At(string shot, Vector2 p)
    {
        var image = RL.LoadImage(shot);
        try
        {
            // Image rows count from the top, so y is flipped: in a picture 1080 high, y 0 reads
            // row 1079 and y 540 reads row 539.
            var c = RL.GetImageColor(image, (int)p.X, image.Height - 1 - (int)p.Y);
            return new Color32(c.R, c.G, c.B, c.A);
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        GUIManagerBase.ResetAll();
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_DORMANT_SHOTS");
        foreach (var shot in new[] { ResultShot, LeaderboardShot })
        {
            if (shot is null || !File.Exists(shot)) continue;
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                var name = Path.GetFileName(shot);
                // The "N" form of the GUID has no hyphens, so cutting at the last one leaves a
                // stable name such as quarnfell-dormant-result.png, overwritten by the next run.
                File.Copy(shot, Path.Combine(keep, name[..name.LastIndexOf('-')] + ".png"), overwrite: true);
            }
            File.Delete(shot);
        }
    }
}

public sealed class DormantWindowTests : IClassFixture<DormantWindowFixture>
{
    private readonly DormantWindowFixture _w;

    public DormantWindowTests(DormantWindowFixture fixture) => _w = fixture;

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha; a channel may be off by up to 14.
    /// </summary>
    private static bool Near(Color32 c, Color32 e, int tolerance = 14) =>
        Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance;

    [WindowFact]
    public void The_win_popup_is_drawn_over_the_scene()
    {
        Assert.True(_w.WinShown);
        // The 1920 × 1080 frame is the 1280 × 720 canvas times 1.5: the popup's left inner part, beside its text.
        var inside = DormantWindowFixture.At(_w.ResultShot!, new Vector2(960 - 230 * 1.5f, 540));
        Assert.True(Near(inside, new Color32(46, 84, 60, 255)), $"popup pixel {inside}");
        // The popup is 520 wide, so its left edge is 260 units from the centre: 230 falls inside
        // it and 300 beside it.
        var outside = DormantWindowFixture.At(_w.ResultShot!, new Vector2(960 - 300 * 1.5f, 540));
        Assert.False(Near(outside, new Color32(46, 84, 60, 255)), $"beside the popup {outside}");
    }

    [WindowFact]
    public void The_leaderboard_shows_its_first_rows_with_top_place_badges()
    {
        Assert.True(_w.Scene!.Ranks.SceneObject.ActiveSelf);
        Assert.Equal(100, _w.Scene.Ranks.list!.ItemsCount);
        // Row 0's badge, left in the list: the gold picture, its rank hidden.
        var badge = DormantWindowFixture.At(_w.LeaderboardShot!, new Vector2(960 - 356 * 1.5f, 540 + 122 * 1.5f));
        // The sample point follows from the layout: across, -130 - 260 + 12 + 22 = -356; up, -40 +
        // 260 - 70 - 28 = 122, the middle of the first badge.
        Assert.True(Near(badge, new Color32(250, 200, 40, 255)), $"first badge {badge}");
    }
}
