namespace Flingdeck.Engagement;

/// <summary>Saved record of the notification preference.</summary>
public sealed class NotificationSystemData
{
    public bool notificationsEnabled;
    public bool hasShownPrompt;
}
