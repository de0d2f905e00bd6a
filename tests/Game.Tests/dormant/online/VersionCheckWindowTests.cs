/*
 * Drives a forced update from request to rendered popup and checks its Vietnamese text. The
 * fixture does all the work in its constructor: it opens a hidden window, builds a popup scene,
 * points the game at a local server, runs the check and saves a screenshot. The test class only
 * reads the resulting Box and Shot, and xUnit disposes the fixture after the class has finished.
 */
using Brennix.Sablecourt.Base;
using Brennix.Sablecourt.HTTP;
using Brennix.UI.Common;
using Brennix.WebRequest;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.core;
using Quarnfell.Game.Tests.ui.hud;
using Quarnfell.Online.TestServer;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>The force-update popup in Vietnamese in a real window, after a check against 127.0.0.1.</summary>
public sealed class VersionCheckWindowFixture : IDisposable
{
    private readonly CoreTestRuntime? _core;
    private readonly TestWebServer? _server;

    public VersionCheckWindowFixture()
    {
        // Without a display nothing is built: Box and Shot stay null, and Dispose returns at once
        // because _core is null.
        if (!WindowHost.HasDisplay) return;
        _core = new CoreTestRuntime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(_core.Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        _server = new TestWebServer();
        _core.LoadScene("Update", () =>
        {
            var canvas = UIBuilder.Canvas("Canvas");
            UIBuilder.Box(UIBuilder.Fill("Backdrop", canvas.Transform), UIStyle.PanelInset, 0f);
            var manager = canvas.SceneObject.AddComponent<PopupManager>();
            manager.twoButtonPopup = PopupTemplates.BuildTwoButtonPopup(canvas.Transform);
            manager.loadingLayer = PopupTemplates.BuildLoadingLayer(canvas.Transform);
        });
        AssetRegistry.Current.Add(new GameConfig());
        GameConfig.Instance.isDev = true;
        GameConfig.Instance._gameAPILinkDev = _server.BaseUrl;
        GameConfig.Instance.versionCode = "1.0";
        // Reloaded only after the development address points at the test server, since the route
        // and the request below both rely on HostInfo.
        HostInfo.Reload();
        new SceneObject("Web").AddComponent<SablecourtWebRequestHandler>();
        Localization.SetLanguageFile(TextAsset.FromText("language", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "text", "language.csv"))));
        Localization.SetLanguage("vn");
        // The served minimum 1.0.1 is above the local 1.0, which forces the update.
        _server.Route("POST", HostInfo.SYSTEM_CONFIG, 200, new JObject
        {
            ["lData"] = new JArray(new JObject { ["configID"] = 1, ["configCode"] = "MINIMAL_VERSION", ["configDesc"] = "", ["configValue"] = "1.0.1" }),
        }.ToString());
        SystemConfigManager.CallCheckVersionUpdateApp(null);
        var limit = DateTime.UtcNow.AddSeconds(30);
        // The answer comes over a real socket, so the loop sleeps between ticks to give the server
        // time. After 30 seconds it ends without an error, and a missing popup then fails at the
        // list access below.
        while (PopupManager.GetLoading() is { ActiveSelf: true } && DateTime.UtcNow < limit)
        {
            _core.Tick(0.02f);
            Thread.Sleep(1);
        }
        // Thirty ticks of 0.02 s give the popup 0.6 s of game time before the picture is taken.
        for (var i = 0; i < 30; i++) _core.Tick(0.02f);
        Box = Assert.IsType<TwoButtonPopup>(PopupManager.Instance.TwoPopupList[^1]);
        Host.Frame();
        // The random part of the name keeps simultaneous runs from overwriting each other's
        // picture.
        Shot = Path.Combine(Path.GetTempPath(), $"quarnfell-force-update-{Guid.NewGuid():N}.png");
        if (!Host.SaveScreenshot(Shot)) throw new InvalidOperationException("The screenshot could not be saved.");
    }

    public WindowHost? Host { get; }
    public TwoButtonPopup? Box { get; }
    public string? Shot { get; }

    public void Dispose()
    {
        if (_core is null) return;
        HostInfo.Reload();
        // The web handler is static, so it is cleared here rather than left for later tests. The
        // window goes before _core, whose runtime it was built on.
        WebRequestManager.SetHandler(null);
        _server?.Dispose();
        Host?.Dispose();
        _core.Dispose();
        var keep = Environment.GetEnvironmentVariable("QUARNFELL_KEEP_DORMANT_SHOTS");
        if (Shot is null || !File.Exists(Shot)) return;
        if (!string.IsNullOrEmpty(keep))
        {
            // The kept copy has a fixed name and replaces the one from the previous run, while the
            // temporary file is deleted either way.
            Directory.CreateDirectory(keep);
            File.Copy(Shot, Path.Combine(keep, "quarnfell-force-update.png"), overwrite: true);
        }
        File.Delete(Shot);
    }
}

public sealed class VersionCheckWindowTests : IClassFixture<VersionCheckWindowFixture>
{
    private readonly VersionCheckWindowFixture _w;

    public VersionCheckWindowTests(VersionCheckWindowFixture fixture) => _w = fixture;

    [WindowFact]
    public void The_force_update_popup_reads_in_vietnamese()
    {
        var box = _w.Box!;
        Assert.True(box.SceneObject.ActiveInHierarchy);
        Assert.Equal("Cập nhật", box.headerLabel!.Text);
        Assert.Equal("Đã có phiên bản mới. Vui lòng cập nhật để tiếp tục chơi.", box.contentLabel!.Text);
        Assert.True(File.Exists(_w.Shot));
    }
}
