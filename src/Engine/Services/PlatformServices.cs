namespace Quarnfell.Engine;

/// <summary>
/// The platform services of the current runtime, each behind its interface. A service not installed yet is made on
/// first use with its stand-in (memory store, local adverts, log-only analytics, desktop notifications); the App
/// installs the desktop set over the save folder with <see cref="UseDesktop"/>, tests install what they need.
/// </summary>
public static class PlatformServices
{
    /// <summary>Installs <paramref name="service"/> as the runtime's <typeparamref name="T"/>, replacing (and unhooking) the previous one.</summary>
    public static T Install<T>(Runtime runtime, T service) where T : class
    {
        if (runtime.Services.Get<T>() is IFrameService old && !ReferenceEquals(old, service)) runtime.RemoveFrameService(old);
        runtime.Services.Set(service);
        if (service is IFrameService frameService) runtime.AddFrameService(frameService);
        return service;
    }

    public static ICloudStore CloudStore => Get<ICloudStore>(static () => new MemoryCloudStore());

    public static IAdvertService Adverts => Get<IAdvertService>(static () => new LocalAdvertService());

    public static IAnalyticsService Analytics => Get<IAnalyticsService>(static () => new FileAnalyticsService(null, Runtime.Current.Clock));

    public static INotificationService Notifications => Get<INotificationService>(static () => new DesktopNotificationService());

    public static IVibration Vibration => Get<IVibration>(static () => new DesktopVibration());

    public static ISystemSettingsBridge SystemSettings => Get<ISystemSettingsBridge>(static () => new DesktopSystemSettings());

    /// <summary>The desktop services: the records in "cloud/" and the analytics events in "analytics.jsonl" of <paramref name="saveDir"/>.</summary>
    public static void UseDesktop(Runtime runtime, string saveDir)
    {
        Install<ICloudStore>(runtime, new FolderCloudStore(Path.Combine(saveDir, "cloud")));
        Install<IAnalyticsService>(runtime, new FileAnalyticsService(Path.Combine(saveDir, "analytics.jsonl"), runtime.Clock));
        Install<IAdvertService>(runtime, new LocalAdvertService());
        Install<INotificationService>(runtime, new DesktopNotificationService());
        Install<IVibration>(runtime, new DesktopVibration());
        Install<ISystemSettingsBridge>(runtime, new DesktopSystemSettings());
    }

    private static T Get<T>(Func<T> make) where T : class
    {
        var runtime = Runtime.Current;
        return runtime.Services.Get<T>() ?? Install(runtime, make());
    }
}
