namespace Flingdeck.Engine.Rendering;

/// <summary>
/// Draws a world after its frame step. Only renderers talk to the graphics library; game logic never does.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>Measures text exactly as this renderer draws it (UI layout uses it).</summary>
    ITextMeasurer textMeasurer { get; }
    void Draw(World world);
    /// <summary>Writes the last drawn frame as a PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>No window, no drawing: tests and headless runs.</summary>
public sealed class NullRenderer : IRenderer
{
    public ITextMeasurer textMeasurer { get; } = new ApproximateTextMeasurer();
    public void Draw(World world) { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
