using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>Push-notification preference. Placeholder: only what the language switch and the menu's switch use.</summary>
public sealed class NotificationSystem : Singleton<NotificationSystem>
{
    public bool notificationsEnabled;

    public void ToggleNotificationsEnabled() => notificationsEnabled = !notificationsEnabled;

    public void OnChangeLanguage(string oldLanguage, string newLanguage) { }
}
