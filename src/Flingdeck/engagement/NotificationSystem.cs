using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>Push-notification preference. Placeholder: only what the language switch calls.</summary>
public sealed class NotificationSystem : Singleton<NotificationSystem>
{
    public void OnChangeLanguage(string oldLanguage, string newLanguage) { }
}
