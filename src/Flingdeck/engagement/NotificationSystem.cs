using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;
using Flingdeck.Voting;

namespace Flingdeck.Engagement;

/// <summary>
/// The player's choice whether to receive push notifications, mapped onto one topic per language: the
/// device is subscribed to the selected language's topic only, and a language change moves it. The very
/// first run switches notifications on. Topic calls are fire and forget: the setting changes at once.
/// </summary>
public sealed class NotificationSystem : Singleton<NotificationSystem>, ISaveable, ILanguageFollower
{
    public const string NOTIFICATION_TOPIC = "notifications";

    [Resolved] private LocalizationSystem localization = null!;
    [Resolved] private BackendHandler backend = null!;

    public bool notificationsEnabled;
    /// <summary>Kept in the record as it was read; nothing here reads or changes it.</summary>
    public bool hasShownPrompt;
    /// <summary>Set when no record exists, so that notifications are switched on when the system starts.</summary>
    public bool enableOnStart;

    public string GetTopicForLanguage(string language) => NOTIFICATION_TOPIC + "_" + language;

    /// <summary>Subscribes to (or unsubscribes from) the selected language's topic, then stores the choice; contacts the service every time.</summary>
    public void SetNotificationsEnabled(bool notificationsEnabled)
    {
        var topic = GetTopicForLanguage(localization.selectedLanguage);
        if (notificationsEnabled) backend.Subscribe(topic);
        else backend.Unsubscribe(topic);
        this.notificationsEnabled = notificationsEnabled;
    }

    public void ToggleNotificationsEnabled() => SetNotificationsEnabled(!notificationsEnabled);

    /// <summary>Moves the subscription from the old language's topic to the new one's, in that order, when notifications are on.</summary>
    public void OnChangeLanguage(string oldLanguage, string newLanguage)
    {
        if (!notificationsEnabled) return;
        backend.Unsubscribe(GetTopicForLanguage(oldLanguage));
        backend.Subscribe(GetTopicForLanguage(newLanguage));
    }

    public override void OnStart()
    {
        base.OnStart();
        if (enableOnStart) SetNotificationsEnabled(true);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (backend.reconnections == reconnectionsSeen) return;
        reconnectionsSeen = backend.reconnections;
        // A topic call made while the backend was out of reach failed, and a backend that took this device anew has
        // none of its subscriptions: the choice is made again (the service takes it again without harm).
        var topic = GetTopicForLanguage(localization.selectedLanguage);
        if (notificationsEnabled) backend.Subscribe(topic);
        else backend.Unsubscribe(topic);
    }

    private int reconnectionsSeen;

    public bool OnSaveCondition() => true;

    public string OnSave() => Records.ToJson(new NotificationSystemData { notificationsEnabled = notificationsEnabled, hasShownPrompt = hasShownPrompt });

    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            enableOnStart = true;
            return;
        }
        if (Records.TryFromJsonByField<NotificationSystemData>(data, out var record, out var error, p => world.log.Warning($"Saved notification setting: {p}.")))
        {
            notificationsEnabled = record.notificationsEnabled;
            hasShownPrompt = record.hasShownPrompt;
        }
        else
        {
            // Not a first run: the player may have switched notifications off, so nothing is subscribed on a guess.
            world.log.Error($"Saved notification setting is unreadable ({error}); keeping notifications {(notificationsEnabled ? "on" : "off")} without contacting the push service.");
        }
    }

    void ILanguageFollower.OnLanguageChanged(string oldLanguage, string newLanguage) => OnChangeLanguage(oldLanguage, newLanguage);
}
