using Quarnfell.Engine;

/// <summary>
/// The platform settings: the development flag, the frame rate, the screen sleep time-out, the web addresses and
/// the store links. An authored data asset ("data/GameConfig.json"); the field values here are those of a new asset.
/// </summary>
public sealed class GameConfig : Brennix.Utilities.SingletonScriptableObject<GameConfig>
{
    public bool isDev = true;
    public int targetFrameRate = 60;
    /// <summary>Seconds, handed to the engine unchanged.</summary>
    public int timeSleepScreen = 180;
    public string _serverAPILink = "https://localhost/api/GameConfig/GameEnv";
    public string _gameAPILinkLive = "";
    public string _gameAPILinkDev = "";
    public string versionCode = "1.0";
    public string linkApp_Default = "";
    public string linkApp_Android = "";
    public string linkApp_Ios = "";
    public string linkApp_Web = "";
    public string linkGame_Terms = "";

    public static bool IsDev => Instance.isDev;
    public static int TargetFrameRate => Instance.targetFrameRate;
    public static int TimeSleepScreen => Instance.timeSleepScreen;
    public static string SERVER_CHECK_API_LINK => Instance._serverAPILink;
    public static string GAME_API_LINK => Instance.isDev ? Instance._gameAPILinkDev : Instance._gameAPILinkLive;
    public static string VersionCode => Instance.versionCode;
    public static string LinkTerms => Instance.linkGame_Terms;
    public static string LinkApp => Instance.linkApp_Android;

    /// <summary>Applies the settings to the engine: the sleep time-out, then the target frame rate.</summary>
    public static void InitConfig()
    {
        Log.Info("SetConfig Mobile");
        var app = Runtime.Current.App;
        app.SleepTimeout = Instance.timeSleepScreen;
        app.TargetFrameRate = Instance.targetFrameRate;
    }
}
