namespace Flingdeck.Engine.Ui;

/// <summary>
/// Fits the 1080×1920 reference layout into a screen, matching width or height, whichever fits,
/// centred; the rest of the screen is margin.
/// </summary>
public static class CanvasScaler
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static (float scale, float offsetX, float offsetY) Fit(int screenWidth, int screenHeight)
    {
        float scale = MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        if (scale <= 0 || float.IsNaN(scale)) scale = 1;
        return (scale, (screenWidth - ReferenceWidth * scale) / 2f, (screenHeight - ReferenceHeight * scale) / 2f);
    }
}
