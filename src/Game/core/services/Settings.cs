using Quarnfell.Engine;

namespace Brennix.Native;

public static class Settings
{
    /// <summary>Opens the application's details screen of the system settings (on the desktop, a log line).</summary>
    public static void OpenNotificationSettings() => PlatformServices.SystemSettings.OpenApplicationDetailsSettings();
}
