using Skid.Engine;

/// <summary>
/// Listens for push messaging. Before the first frame it subscribes to the token-received and the
/// message-received notifications (never unsubscribed). A token writes only that one was received, never
/// the token itself; a message writes "Received a new message from: " and its sender.
/// </summary>
public sealed class PushNotificationController : Component
{
    protected override void Start()
    {
        Messaging.TokenReceived += OnTokenReceived;
        Messaging.MessageReceived += OnMessageReceived;
    }

    private static void OnTokenReceived(TokenReceivedEventArgs token) => Log.Info("Received a registration token");

    private static void OnMessageReceived(PushMessage message) => Log.Info("Received a new message from: " + message.From);
}
