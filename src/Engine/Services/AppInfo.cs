namespace Quarnfell.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>Facts about the running application and its screen. The window backend keeps the screen facts current.</summary>
public sealed class AppInfo
{
    internal AppInfo(string persistentDataPath, string contentRoot)
    {
        PersistentDataPath = persistentDataPath;
        ContentRoot = contentRoot;
    }

    /// <summary>The folder where the player's data lives.</summary>
    public string PersistentDataPath { get; set; }

    /// <summary>The folder of the authored content, next to the executable.</summary>
    public string ContentRoot { get; set; }

    /// <summary>The process's arguments, the program itself first (tests set their own).</summary>
    public IReadOnlyList<string> CommandLineArgs { get; set; } = Environment.GetCommandLineArgs();

    public string Version { get; set; } = "1.0.0";

    public string ProductName { get; set; } = "Quarnfell";

    /// <summary>Frames per second the window loop aims at; −1 or 0 means unthrottled.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds of inactivity before a phone would dim its screen; kept as a fact on desktop.</summary>
    public int SleepTimeout { get; set; } = -1;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public float Dpi { get; set; } = 96f;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>True when no window is open (tests and --headless).</summary>
    public bool IsHeadless { get; set; } = true;

    public bool IsFocused { get; set; } = true;

    /// <summary>True once something asked the application to quit; the loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public event Action? QuitRequestedEvent;

    /// <summary>
    /// Hands an address to the system's opener in place of the desktop's (tests install a recording one).
    /// </summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// Opens an absolute http or https address with the system's opener; any other address is refused with a log
    /// line. Without a window nothing is started, unless an opener is installed.
    /// </summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenUrl: only http and https addresses are opened; refused");
            return false;
        }
        if (UrlOpener is { } opener)
        {
            opener(uri.AbsoluteUri);
            return true;
        }
        if (IsHeadless)
        {
            Log.Info("OpenUrl: no window, the address is not opened");
            return false;
        }
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("OpenUrl: the system cannot open the address: " + e.Message);
            return false;
        }
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }
}
