using System.Numerics;

namespace Flingdeck.Engine.Input;

/// <summary>
/// The primary pointer (first touch, or the mouse) and the keyboard, as seen in the current frame.
/// Positions are screen pixels, origin top left.
/// </summary>
public interface IInput
{
    /// <summary>Reads the device state for the frame that is starting.</summary>
    void Poll(World world);

    Vector2 pointerPosition { get; }
    bool pointerDown { get; }
    bool pointerPressedThisFrame { get; }
    bool pointerReleasedThisFrame { get; }
    int touchCount { get; }
    /// <summary>Mouse wheel movement this frame (positive scrolls up).</summary>
    float wheel { get; }
    bool KeyPressed(Key key);
    bool KeyDown(Key key);
}
