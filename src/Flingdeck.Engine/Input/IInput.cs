using System.Numerics;

namespace Flingdeck.Engine.Input;

/// <summary>
/// The primary pointer (first touch, or the mouse) and the keyboard, as seen in the current frame.
/// Positions are screen pixels, origin top left.
/// While a component holds the keyboard (a focused text field), <see cref="KeyPressed"/> and
/// <see cref="KeyDown"/> report nothing to anyone else; the holder reads keys through the "By" methods.
/// A release takes effect with the next frame, so the key that ended the typing acts only once.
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

    /// <summary>Characters typed this frame, in order (the keyboard layout's text, not keys).</summary>
    ReadOnlySpan<char> typedText { get; }
    /// <summary>Paths of the files dropped onto the window this frame, in order (empty on most frames).</summary>
    IReadOnlyList<string> droppedFiles { get; }
    /// <summary>The system clipboard's text, or null when it holds none.</summary>
    string? ClipboardText();

    /// <summary>The component that holds the keyboard, or null.</summary>
    object? keyboardOwner { get; }
    /// <summary>Gives the keyboard to <paramref name="owner"/> from now on.</summary>
    void CaptureKeyboard(object owner);
    /// <summary>Gives the keyboard back from the next frame on, if <paramref name="owner"/> holds it.</summary>
    void ReleaseKeyboard(object owner);
    /// <summary>A key pressed this frame as seen by the keyboard's holder; <paramref name="orRepeat"/> counts auto-repeat too.</summary>
    bool KeyPressedBy(object owner, Key key, bool orRepeat = false);
    /// <summary>Takes this frame's press of <paramref name="key"/>: nothing later in the frame sees it pressed.</summary>
    void ConsumeKey(Key key);
    bool KeyDownBy(object owner, Key key);
}
