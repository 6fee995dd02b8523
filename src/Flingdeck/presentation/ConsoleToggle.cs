using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Presentation;

/// <summary>
/// Shows and hides the log console's text area with F12 while the console is enabled, and keeps the area
/// 10 pixels from the screen's top-left corner, reaching the right and bottom edges, whatever the window size.
/// The console keeps collecting while its area is hidden.
/// </summary>
public sealed class ConsoleToggle : Component
{
    public const float InsetPixels = 10f;

    [Required] public ConsoleToUI? console;
    [Required] public GameObject? textArea;

    public override void Update()
    {
        if (console == null || textArea == null) return;
        if (!console.isActiveAndEnabled)
        {
            textArea.SetActive(false);
            return;
        }
        if (world.input.KeyPressed(Key.F12)) textArea.SetActive(!textArea.activeSelf);
        if (!textArea.activeSelf) return;
        float scale = MathF.Max(1e-3f, CanvasScaler.Fit(world.screenWidth, world.screenHeight).scale);
        textArea.GetComponent<RectTransform>()?.Stretch(InsetPixels / scale, InsetPixels / scale, 0, 0);
    }
}
