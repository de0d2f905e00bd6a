/*
 * Runs SystemConfigManager's version check against rows served on the loopback address and checks
 * how it ends: the caller's action runs, a forced or suggested update box opens, or a failed fetch
 * offers a retry. A typical test sets the local version and the rows through the fixture's Config,
 * calls Check to start the request and wait for an outcome, then presses the box by calling
 * OnConfirm or OnCancel. The count in _passed tells whether, and how often, the action ran.
 */
using Brennix.Sablecourt.Base;
using Brennix.Sablecourt.HTTP;
using Quarnfell.Engine;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>The version check against a configuration list served on 127.0.0.1.</summary>
public sealed class VersionCheckTests : IDisposable
{
    private readonly AccountFixture _f = new();
    private int _passed;

    /// <summary>
    /// Field initialisers run before this body, so the fixture is already built when
    /// GameConfig.Instance is read. xUnit creates a new instance per test, which restores the
    /// address after the test that clears it.
    /// </summary>
    public VersionCheckTests() => GameConfig.Instance.linkApp_Android = "https://store.example.com/app";

    public void Dispose() => _f.Dispose();

    private AppInfo App => _f.Core.Runtime.App;

    private void Check()
    {
        SystemConfigManager.CallCheckVersionUpdateApp(() => _passed++);
        Assert.True(_f.LoadingShown);
        // Either sign ends the wait, because a failed fetch opens its box while the loading layer
        // is still up.
        _f.Until(() => !_f.LoadingShown || _f.LastBox.Exists(), "the check's outcome");
    }

    /// <summary>
    /// Columns are local version, minimal, current and outcome; null means that row is not served.
    /// 1.10 passes a minimum of 1.9.1 because 10 is above 9 in the second part, where a text
    /// comparison would force an update. A local version that is not a number, such as dev, passes
    /// even against 9.0.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Outcomes => new()
    {
        { "1.0", "1.0.1", "2.0", "force" },
        { "1.10", "1.9.1", "1.10", "pass" },
        { "1.2.0", "1.0.0", "1.2.0", "pass" },
        { "1.2.0", "1.0.0", "1.3.0", "suggest" },
        { "1.0.0", "1.0", "1", "pass" },
        { "1.2", null, "1.3", "suggest" },
        { "1.2", "1.0", null, "pass" },
        { "dev", "9.0", "9.0", "pass" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Versions_compare_part_by_part(string local, string? minimal, string? current, string outcome)
    {
        var rows = new List<(string, string)>();
        if (minimal is not null) rows.Add(("MINIMAL_VERSION", minimal));
        if (current is not null) rows.Add(("CURRENT_VERSION", current));
        _f.Config(local, [.. rows]);

        Check();

        Assert.False(_f.LoadingShown);
        var box = _f.LastBox;
        switch (outcome)
        {
            case "pass":
                Assert.Equal(1, _passed);
                Assert.False(box.Exists());
                break;
            case "force":
                Assert.Equal(0, _passed);
                Assert.Equal("A new version is available. Please update to keep playing.", box!.contentLabel!.Text);
                // The log line holds the local version in its ParseVersion form but the minimum
                // exactly as served.
                Assert.True(_f.Log.Contains("Force update app: " + SystemConfigManager.ParseVersion(local) + "- " + minimal));
                break;
            case "suggest":
                Assert.Equal(0, _passed);
                Assert.Equal("A new version is available. Would you like to update now?", box!.contentLabel!.Text);
                break;
        }
        if (minimal is null) Assert.True(_f.Log.Contains("no MINIMAL_VERSION row"));
        if (current is null) Assert.True(_f.Log.Contains("no CURRENT_VERSION row"));
    }

    [Fact]
    public void A_passing_version_logs_its_number_and_runs_the_action()
    {
        _f.Config("1.2.0", ("MINIMAL_VERSION", "1.0.0"), ("CURRENT_VERSION", "1.2.0"));
        Check();
        Assert.True(_f.Log.Contains("Success version app: 120"));
        Assert.Equal(1, _passed);
        Assert.Equal("1.2.0", SystemConfigManager.Instance.GetConfigByCode("CURRENT_VERSION")!.Value);
    }

    [Fact]
    public void Later_runs_the_action_once_and_download_opens_the_store_then_quits()
    {
        _f.Config("1.2.0", ("MINIMAL_VERSION", "1.0.0"), ("CURRENT_VERSION", "1.3.0"));
        Check();
        _f.LastBox!.OnConfirm();
        _f.Core.Tick();
        Assert.Equal(1, _passed);
        Assert.False(App.QuitRequested);

        // The same rows prompt again, so a postponed update is not remembered. The final count of
        // 1 comes from the first box: cancelling adds nothing.
        Check();
        _f.LastBox!.OnCancel();
        Assert.Equal(["https://store.example.com/app"], _f.Opened);
        Assert.True(App.QuitRequested);
        Assert.Equal(1, _passed);
    }

    [Fact]
    public void Without_a_store_address_download_only_quits()
    {
        GameConfig.Instance.linkApp_Android = "";
        _f.Config("1.0", ("MINIMAL_VERSION", "2.0"));
        Check();
        _f.LastBox!.OnCancel();
        Assert.Empty(_f.Opened);
        Assert.True(_f.Log.Contains("No store address is configured"));
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void The_later_row_of_a_code_wins()
    {
        // The first row alone would suggest an update to 1.5, so the action running shows that the
        // second row, 1.0, replaced it.
        _f.Config("1.5", ("CURRENT_VERSION", "9.0"), ("CURRENT_VERSION", "1.0"));
        Check();
        Assert.Equal(1, _passed);
        Assert.Equal("1.0", SystemConfigManager.Instance.GetConfigByCode("CURRENT_VERSION")!.Value);
    }

    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "{\"lData\": 5}")]
    [InlineData(200, "[]")]
    public void A_failed_or_unreadable_fetch_offers_retry_or_quit_and_retry_checks_again(int status, string body)
    {
        GameConfig.Instance.versionCode = "1.0";
        // The route is set directly because Config serves well-formed rows, while these cases need
        // an error status, an lData that is not a list, or a root that is not an object.
        _f.Server.Route("POST", HostInfo.SYSTEM_CONFIG, status, body);
        Check();
        var box = _f.LastBox!;
        Assert.Equal("Cannot reach the server. Please check your connection and try again.", box.contentLabel!.Text);
        Assert.True(_f.Log.Contains("Cannot retrieve system config data", LogLevel.Error));
        Assert.True(_f.LoadingShown);

        // The good answer must be in place before OnConfirm, which sends the second request.
        _f.Config("1.0", ("CURRENT_VERSION", "1.0"));
        box.OnConfirm();
        _f.Until(() => _passed == 1, "the retried check");
        Assert.Equal(2, _f.Server.Requests.Count);
    }

    [Fact]
    public void No_row_is_known_before_a_fetch()
    {
        Assert.Null(SystemConfigManager.Instance.GetConfigByCode("CURRENT_VERSION"));
        // ParseVersion joins the digits, so its result cannot order versions: 1.2.10 gives 1210,
        // far above the 130 of the newer 1.3.0.
        Assert.Equal(1210, SystemConfigManager.ParseVersion("1.2.10"));
    }
}
