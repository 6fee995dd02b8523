using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Audio;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Table;

/// <summary>
/// The countdown of a timed card: shown by itself while the dealer's current card carries a timer, started
/// and paused with its one button (or Space), ringing when the time is up until someone touches the screen.
/// </summary>
public sealed class AlarmPanel : UICustomGameObjectPanel<AlarmPanel>, IHelpHintBlocker
{
    [Resolved] private CardSystem dealer = null!;

    [Required] public Label? text;
    [Required] public AudioSource? audioSource;
    [Required] public GameObject? playIcon;
    [Required] public GameObject? pauseIcon;
    [Required] public GameObject? alarmIcon;
    public bool timerActive;
    /// <summary>The idle help hint waits while a card's timer runs.</summary>
    public bool BlocksHelpHint => timerActive;
    public float timeLeft;
    public Card? currentCard;

    // The display is rebuilt only when the shown minute or second changes, so a steady frame allocates nothing.
    private int shownMinutes = int.MinValue;
    private int shownSeconds = int.MinValue;
    private string shownText = "";

    public void OnClick()
    {
        if (timerActive) PauseTimer();
        else timerActive = true;
    }

    public void StartTimer() => timerActive = true;

    public void PauseTimer()
    {
        timerActive = false;
        audioSource?.Stop();
        if (timeLeft <= 0 && DealerCard() is { } card) timeLeft = card.metadata.timerSeconds;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        var card = DealerCard();

        if (!ReferenceEquals(currentCard, card))
        {
            currentCard = card;
            if (card != null && card.metadata.timerSeconds > 0)
            {
                if (timerActive) PauseTimer();
                timeLeft = card.metadata.timerSeconds;
            }
        }

        if (active)
        {
            if (ClosablePanels.TableKeyPressed(world, Key.Space)) OnClick();
            if (timerActive)
            {
                if (timeLeft > 0) timeLeft -= world.time.deltaTime;
                // Tested every frame, so an alarm sound that has ended starts again until the timer is paused.
                if (timeLeft <= 0 && !(audioSource?.isPlaying ?? false))
                {
                    timeLeft = 0;
                    audioSource?.Play();
                }
                var input = world.input;
                if (timeLeft <= 0 && (input.touchCount > 0 || input.pointerPressedThisFrame) && !IsTouchingButton()) PauseTimer();
            }
            ShowTime();
            playIcon?.SetActive(!timerActive);
            pauseIcon?.SetActive(timerActive && timeLeft > 0);
            alarmIcon?.SetActive(timerActive && timeLeft == 0);
        }

        if (card != null && card.metadata.timerSeconds > 0)
        {
            if (!active)
            {
                timeLeft = card.metadata.timerSeconds;
                Show();
            }
        }
        else if (active) Hide();
    }

    /// <summary>Minutes and seconds, each rounded down: "{0}:{1:00}".</summary>
    public static string FormatTime(float seconds)
    {
        int m = (int)MathF.Floor(seconds / 60f);
        int s = (int)MathF.Floor(seconds % 60f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", m, s);
    }

    private void ShowTime()
    {
        if (text == null) return;
        int m = (int)MathF.Floor(timeLeft / 60f);
        int s = (int)MathF.Floor(timeLeft % 60f);
        if (m != shownMinutes || s != shownSeconds)
        {
            shownMinutes = m;
            shownSeconds = s;
            shownText = FormatTime(timeLeft);
        }
        text.text = shownText;
    }

    /// <summary>Whether the pointer is on the timer button (the parent of the time display) or anything inside it.</summary>
    public bool IsTouchingButton()
    {
        var button = text?.gameObject.parent;
        if (button == null) return false;
        // The input's primary pointer is the first touch on a touch screen and the mouse elsewhere.
        var point = world.input.pointerPosition;
        if (UiContext.Of(world).eventSystem is { } events) return events.IsUnder(point, button);
        UiRaycaster.RaycastAll(world, point, hits);
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].gameObject.IsChildOf(button)) return true;
        return false;
    }

    private readonly List<Graphic> hits = new();

    // A table without a dealer (a test's small scene) shows no timer rather than creating an empty dealer.
    private Card? DealerCard() => dealer.currentCard;
}
