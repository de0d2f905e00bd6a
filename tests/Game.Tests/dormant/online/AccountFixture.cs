/*
 * Sets up everything an account test needs: a popup scene, a local web server, game settings that
 * point to it, and preferences with a known device id. Much of that state is static or belongs to
 * the process, so the constructor resets it before use and Dispose puts it back. Tests script the
 * server's answers with Config and with token strings from Token and SignIn, start an operation,
 * and then call Until to run frames until its result shows.
 */
using System.Text;
using Brennix.Sablecourt.Base;
using Brennix.Sablecourt.HTTP;
using Brennix.Sablecourt.User;
using Brennix.UI.Common;
using Brennix.WebRequest;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.Game.Tests.ui;
using Quarnfell.Online.TestServer;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>
/// The popup test scene with the web service on 127.0.0.1, a fixed device id, the application passcode set in the
/// environment, the language table and a stand-in "LoginScene".
/// </summary>
public sealed class AccountFixture : IDisposable
{
    public const string DeviceId = "0123456789abcdef0123456789abcdef";
    public const string Passcode = "test-pass-1";

    public AccountFixture()
    {
        // Set before any account code runs, since stored values are enciphered with a passcode
        // taken from the environment.
        Environment.SetEnvironmentVariable(UserDataPref.PasscodeVariable, Passcode);
        UserInfo.ResetProcessState();
        // The scene brings the runtime with it, so preferences, settings and scenes can only be
        // filled in after this. Server and Opened already exist, as property initializers run
        // before the constructor body.
        Scene = new PopupScene();
        var runtime = Core.Runtime;
        runtime.Preferences.SetString(DeviceInfo.UniqueIdKey, DeviceId);
        AssetRegistry.Current.Add(new GameConfig());
        GameConfig.Instance.isDev = true;
        GameConfig.Instance._gameAPILinkDev = Server.BaseUrl;
        // Reloaded only once the settings name the test server.
        HostInfo.Reload();
        WebRequestManager.isUnauthorized = false;
        new SceneObject("Web").AddComponent<SablecourtWebRequestHandler>();
        Localization.SetLanguageFile(TextAsset.FromText("language", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "text", "language.csv"))));
        Localization.SetLanguage("en");
        runtime.Scenes.Register(UserInfo.LoginScene, _ => new SceneObject("Login"));
        runtime.App.UrlOpener = Opened.Add;
    }

    public PopupScene Scene { get; }
    public CoreTestRuntime Core => Scene.Core;
    public TestWebServer Server { get; } = new();
    public List<string> Opened { get; } = [];
    public IPreferences Prefs => Core.Runtime.Preferences;
    public CapturingLogSink Log => Core.LogSink;

    /// <summary>An unsigned test token whose payload holds <paramref name="claims"/>.</summary>
    public static string Token(JObject claims) =>
        "eyJhbGciOiJub25lIn0." + Convert.ToBase64String(Encoding.UTF8.GetBytes(claims.ToString(Newtonsoft.Json.Formatting.None)))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_') + ".";

    /// <summary>
    /// The id is an object so that a test can send a number, a string or a fraction as the claim. A
    /// null email leaves the claim out altogether instead of writing a null.
    /// </summary>
    public static string Token(object id, string? email = "ana@example.com")
    {
        var claims = new JObject { ["id"] = JToken.FromObject(id) };
        if (email is not null) claims["http://schemas.xmlsoap.org/ws/2005/05/identity/claims/emailaddress"] = email;
        return Token(claims);
    }

    public static string SignIn(string access, string refresh) => new JObject { ["accessToken"] = access, ["refreshToken"] = refresh }.ToString();

    /// <summary>
    /// Scripts the system settings answer with rows numbered from 1. With no rows the server still
    /// answers 200, with an empty list.
    /// </summary>
    public void Config(string version, params (string Code, string Value)[] rows)
    {
        GameConfig.Instance.versionCode = version;
        var list = new JArray();
        var id = 1;
        foreach (var (code, value) in rows) list.Add(new JObject { ["configID"] = id++, ["configCode"] = code, ["configDesc"] = "", ["configValue"] = value });
        Server.Route("POST", HostInfo.SYSTEM_CONFIG, 200, new JObject { ["lData"] = list }.ToString());
    }

    /// <summary>
    /// Runs frames until the condition holds, with a short sleep so that the server's threads get
    /// time. After 30 seconds it gives up and fails with the given text.
    /// </summary>
    public void Until(Func<bool> done, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < limit) { Core.Tick(); Thread.Sleep(1); }
        Assert.True(done(), "never happened: " + what);
    }

    /// <summary>
    /// The newest two-button popup, or null if it is destroyed, hidden or of another type; older
    /// popups in the list are not considered.
    /// </summary>
    public TwoButtonPopup? LastBox => Scene.Manager.Exists() && Scene.Manager.TwoPopupList.Count > 0 && Scene.Manager.TwoPopupList[^1] is TwoButtonPopup { } box && box.Exists() && box.SceneObject.ActiveSelf ? box : null;

    public bool LoadingShown => PopupManager.GetLoading() is { } l && l.ActiveSelf;

    /// <summary>
    /// The static state is reset while the runtime still exists; the scene that owns the runtime
    /// goes last.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(UserDataPref.PasscodeVariable, null);
        UserInfo.ResetProcessState();
        HostInfo.Reload();
        WebRequestManager.SetHandler(null);
        WebRequestManager.isUnauthorized = false;
        Server.Dispose();
        Scene.Dispose();
    }
}
