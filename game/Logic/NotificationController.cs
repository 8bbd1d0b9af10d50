using Platform.Engine;

namespace Kelm.Shardwell.Logic;

/// <summary>Brings up the push service while enabled and logs every push it hands over, cut.</summary>
public sealed class NotificationController : Component
{
    public override void OnEnabled()
    {
        if (NotificationScript.Instance is { } service) service.OnRemoteNotificationReceived += OnRemoteNotificationReceived;
    }

    public override void OnDisabled()
    {
        // At quit the service may be gone already; asking for the instance then would try to create it again.
        if (NotificationScript.HasInstance) NotificationScript.Instance!.OnRemoteNotificationReceived -= OnRemoteNotificationReceived;
    }

    public void OnRemoteNotificationReceived(object? sender, NotificationEventArgs e) =>
        // A push carries up to tens of kilobytes; the line takes it cut.
        Log.Info("Notification received: " + Kelm.NativeLog.ForLog(e.Json));
}
