using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Table;

/// <summary>
/// A short message at the top of the table for a few seconds, whatever panel is open: the result of a pack
/// file dropped on the window or imported, and other outcomes the player should hear of without looking for
/// them. A newer message replaces the one on screen and starts its time again.
/// Entry point for other systems: <c>TableToast.Show(world, text, ToastKind.Success)</c> (main thread only);
/// without a toast in the scene the call does nothing.
/// </summary>
public sealed class TableToast : Singleton<TableToast>
{
    public float secondsShown = 4;
    [Required] public GameObject? banner;
    [Required] public Label? messageText;
    /// <summary>The coloured strip at the banner's left edge; its colour follows the kind.</summary>
    [Required] public Image? mark;
    public Color infoColor = Color.White;
    public Color successColor = Color.White;
    public Color errorColor = Color.White;
    /// <summary>Another toast in the same place (push messages), hidden when this one shows.</summary>
    [Optional("a scene without push messages has nothing to share the place with")] public GameObject? sharesPlaceWith;

    public string? shownText { get; private set; }
    public ToastKind shownKind { get; private set; }

    private double hideAt = double.NegativeInfinity;

    /// <summary>Shows <paramref name="text"/> on the table of <paramref name="world"/>; false when the scene has no toast.</summary>
    public static bool Show(World world, string text, ToastKind kind = ToastKind.Info)
    {
        if (Existing(world) is not { } toast) return false;
        toast.ShowMessage(text, kind);
        return true;
    }

    public void ShowMessage(string text, ToastKind kind = ToastKind.Info)
    {
        shownText = text ?? "";
        shownKind = kind;
        if (messageText != null) messageText.text = shownText;
        if (mark != null) mark.color = ColorOf(kind);
        hideAt = world.time.timeAsDouble + secondsShown;
        sharesPlaceWith?.SetActive(false);
        banner?.SetActive(true);
    }

    public Color ColorOf(ToastKind kind) => kind switch
    {
        ToastKind.Success => successColor,
        ToastKind.Error => errorColor,
        _ => infoColor,
    };

    public bool IsShowing => banner != null && banner.activeSelf;

    public override void OnStart()
    {
        if (hideAt == double.NegativeInfinity) banner?.SetActive(false);
    }

    public override void OnUpdate()
    {
        if (banner != null && banner.activeSelf && world.time.timeAsDouble >= hideAt) banner.SetActive(false);
    }
}
