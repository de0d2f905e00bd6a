using Brennix.UI.Common;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The game's UI services in a real window with the shipped language table in Vietnamese: a confirmation popup and
/// a toast on screen at once, the frame saved as a PNG and read back (row 0 at the top).
/// </summary>
public sealed class PopupPictureFixture : IDisposable
{
    public const string ToastText = "Không đủ vàng";

    public PopupPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        DataDir = Path.Combine(Path.GetTempPath(), "quarnfell-popup-shot-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), PersistentDataPath = DataDir });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        PopupTemplates.RegisterBuiltIns(Runtime);
        Runtime.Scenes.Register("Popups", _ => PopupTemplates.BuildServices());
        Runtime.Scenes.Load("Popups");
        Host.Frame();
        var context = new TwoButtonPopupContext("quit_confirm_content", "quit_confirm_title", () => { }, () => { });
        Confirmation = (TwoButtonPopup)PopupManager.ShowTwoButtonPopup(context)!;
        // The toast's own 0.7 s could run out in a few slow software-rendered frames; this one stays for the shot.
        PopupManager.ShowToastPopup(new ToastPopupContext(ToastText, true, 30f));
        // Frames until the confirmation's pop-in (real time) has surely ended, however fast the frames come.
        var until = Runtime.RealTime + 0.6;
        while (Runtime.RealTime < until) Host.Frame();
        ShotPath = Path.Combine(Path.GetTempPath(), $"quarnfell-popups-{Guid.NewGuid():N}.png");
        Shot = WindowShot.Save(Host, ShotPath);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public TwoButtonPopup? Confirmation { get; }
    public string DataDir { get; } = string.Empty;
    public string ShotPath { get; } = string.Empty;
    public WindowShot? Shot { get; }

    /// <summary>Pixels in the box (lower-left origin) bright enough to be the style's light text.</summary>
    public int LightPixels(int x0, int y0, int x1, int y1) =>
        Shot!.CountWhere(x0, y0, x1, y1, static c => c.R > 200 && c.G > 200 && c.B > 200);

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        WindowShot.Discard(ShotPath);
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}

public sealed class PopupPictureTests : IClassFixture<PopupPictureFixture>
{
    private readonly PopupPictureFixture _w;

    public PopupPictureTests(PopupPictureFixture fixture) => _w = fixture;

    private static bool Near(Color32 c, Color expected, int tolerance = 12)
    {
        var e = expected.ToColor32();
        return Math.Abs(c.R - e.R) <= tolerance && Math.Abs(c.G - e.G) <= tolerance && Math.Abs(c.B - e.B) <= tolerance;
    }

    [WindowFact]
    public void The_confirmation_and_the_toast_are_drawn_with_their_vietnamese_texts()
    {
        var shot = _w.Shot;
        Assert.True(shot is not null, "the screenshot was not saved");
        Assert.Equal(1920, shot.Width);
        Assert.Equal(1080, shot.Height);

        var popup = _w.Confirmation!;
        Assert.Equal("Thoát trận", popup.headerLabel!.Text);
        Assert.StartsWith("Bạn có chắc muốn rời trận đấu?\n", popup.contentLabel!.Text);
        Assert.Equal("Đồng ý", popup.confirmButton.label!.Text);
        Assert.Equal("Hủy", popup.cancelButton.label!.Text);
        Assert.Equal(PopupPictureFixture.ToastText, ((ToastPopup)PopupManager.GetToastPopup()!).contentLabel!.Text);

        // The reference canvas is 1280 × 720 drawn at 1.5 times: the panel spans 450..1470 × 255..825, the toast
        // 495..1425 × 45..225, the buttons sit at x 750 and 1170, y 345.
        Assert.True(Near(shot.At(470, 540), UIStyle.Panel), $"panel {shot.At(470, 540)}");
        Assert.True(Near(shot.At(515, 135), UIStyle.Panel), $"toast {shot.At(515, 135)}");
        Assert.True(Near(shot.At(1000, 345), UIStyle.Accent), $"confirm {shot.At(1000, 345)}");
        Assert.True(Near(shot.At(580, 345), UIStyle.Secondary), $"cancel {shot.At(580, 345)}");

        Assert.True(_w.LightPixels(500, 700, 1420, 810) > 300, "no header text");
        Assert.True(_w.LightPixels(500, 420, 1420, 640) > 800, "no content text");
        Assert.True(_w.LightPixels(520, 60, 1400, 210) > 300, "no toast text");
        Assert.Empty(_w.LogSink.Messages(LogLevel.Error));
    }
}
