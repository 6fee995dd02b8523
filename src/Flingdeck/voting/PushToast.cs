using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Voting;

/// <summary>
/// A banner at the top of the screen that shows an arriving push message for a few seconds. A newer message
/// replaces the one on screen and starts the time again.
/// </summary>
public sealed class PushToast : Component
{
    public float secondsShown;
    [Required] public GameObject? banner;
    [Required] public Label? titleText;
    [Required] public Label? bodyText;
    /// <summary>Another toast in the same place (the table's own messages), hidden when this one shows.</summary>
    [Optional("a scene without the table's own toast has nothing to share the place with")] public GameObject? sharesPlaceWith;

    private double hideAt = double.NegativeInfinity;

    public override void Start()
    {
        if (hideAt == double.NegativeInfinity) banner?.SetActive(false);
    }

    /// <summary>Shows the message; main thread only.</summary>
    public void Show(string? title, string body)
    {
        if (titleText != null)
        {
            titleText.text = title ?? "";
            titleText.gameObject.SetActive(!string.IsNullOrEmpty(title));
        }
        if (bodyText != null) bodyText.text = body;
        hideAt = world.time.timeAsDouble + secondsShown;
        sharesPlaceWith?.SetActive(false);
        banner?.SetActive(true);
    }

    public bool IsShowing => banner != null && banner.activeSelf;

    public override void Update()
    {
        if (banner != null && banner.activeSelf && world.time.timeAsDouble >= hideAt) banner.SetActive(false);
    }
}
