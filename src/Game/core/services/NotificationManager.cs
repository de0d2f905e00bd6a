using Quarnfell.Engine;

namespace Quarnfell;

/// <summary>Asks once, on its first frame, for permission to show notifications; the game schedules none.</summary>
public sealed class NotificationManager : Singleton<NotificationManager>
{
    public const NotificationOptions RequestedOptions = NotificationOptions.Badge | NotificationOptions.Sound | NotificationOptions.Alert;

    protected override void OnStarted()
    {
        // The service's explanation is shown before the system prompt; an error with the answer changes nothing.
        PlatformServices.Notifications.RequestPermission(RequestedOptions, showExplanation: true, (status, _) =>
        {
            Log.Info("Request for access finished.");
            Log.Info("Notification access status: " + status);
        });
    }
}
