/*
 * Holds one frame's pointer, key, text and dropped-file state, which a subclass fills in Poll and
 * callers read until the next Poll. ClearFrame wipes the per-frame part, so Poll has to call it
 * before recording anything new. The keyboard owner gates key reads: with none set the plain
 * queries answer, otherwise only the holder's "By" queries do.
 */
using System.Numerics;

namespace Flingdeck.Engine.Input;

/// <summary>Frame state shared by the input implementations.</summary>
public abstract class InputState : IInput
{
    /// <summary>
    /// Indexed by the key's numeric value, so the values of Key must run from 0 without gaps.
    /// </summary>
    protected readonly bool[] keysPressed = new bool[Enum.GetValues<Key>().Length];
    protected readonly bool[] keysRepeated = new bool[Enum.GetValues<Key>().Length];
    protected readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private char[] typed = new char[16];
    private int typedCount;
    private object? owner;
    private bool releasePending;

    public Vector2 pointerPosition { get; protected set; }
    public bool pointerDown { get; protected set; }
    public bool pointerPressedThisFrame { get; protected set; }
    public bool pointerReleasedThisFrame { get; protected set; }
    public int touchCount { get; protected set; }
    public float wheel { get; protected set; }

    public abstract void Poll(World world);
    public bool KeyPressed(Key key) => owner == null && keysPressed[(int)key];
    public bool KeyDown(Key key) => owner == null && keysDown[(int)key];
    /// <summary>
    /// Leaves keysDown alone, so a consumed key that is still held keeps reading as down.
    /// </summary>
    public void ConsumeKey(Key key)
    {
        keysPressed[(int)key] = false;
        keysRepeated[(int)key] = false;
    }

    /// <summary>
    /// A view into the reused buffer, not a copy: text needed after the next ClearFrame must be
    /// copied out.
    /// </summary>
    public ReadOnlySpan<char> typedText => typed.AsSpan(0, typedCount);
    public virtual string? ClipboardText() => null;

    protected readonly List<string> dropped = new();
    public IReadOnlyList<string> droppedFiles => dropped;

    public object? keyboardOwner => owner;

    public void CaptureKeyboard(object owner)
    {
        this.owner = owner;
        // Cancels a release still waiting, which would otherwise take the keyboard from the new
        // holder at the next ClearFrame.
        releasePending = false;
    }

    public void ReleaseKeyboard(object owner)
    {
        // A former holder that releases late changes nothing for whoever has captured the keyboard
        // since.
        if (ReferenceEquals(this.owner, owner)) releasePending = true;
    }

    public bool KeyPressedBy(object owner, Key key, bool orRepeat = false) =>
        ReferenceEquals(this.owner, owner) && (keysPressed[(int)key] || (orRepeat && keysRepeated[(int)key]));

    public bool KeyDownBy(object owner, Key key) => ReferenceEquals(this.owner, owner) && keysDown[(int)key];

    /// <summary>Adds a typed character (a code point above the basic plane as its surrogate pair).</summary>
    protected void AddTyped(int codepoint)
    {
        if (codepoint is < 0 or > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        // Makes room for two chars, the most one code point needs.
        if (typedCount + 2 > typed.Length) Array.Resize(ref typed, typed.Length * 2);
        if (codepoint <= 0xFFFF) typed[typedCount++] = (char)codepoint;
        else
        {
            // U+1F600 gives v = 0xF600, split into 0x3D and 0x200: the pair D83D DE00.
            int v = codepoint - 0x10000;
            typed[typedCount++] = (char)(0xD800 + (v >> 10));
            typed[typedCount++] = (char)(0xDC00 + (v & 0x3FF));
        }
    }

    protected void AddTyped(ReadOnlySpan<char> text)
    {
        while (typedCount + text.Length > typed.Length) Array.Resize(ref typed, typed.Length * 2);
        text.CopyTo(typed.AsSpan(typedCount));
        typedCount += text.Length;
    }

    /// <summary>
    /// Held keys, pointerDown, pointerPosition and touchCount carry over, so a subclass must update
    /// them itself.
    /// </summary>
    protected void ClearFrame()
    {
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        wheel = 0;
        Array.Clear(keysPressed);
        Array.Clear(keysRepeated);
        typedCount = 0;
        if (dropped.Count > 0) dropped.Clear();
        if (releasePending)
        {
            owner = null;
            releasePending = false;
        }
    }
}

/// <summary>No device: nothing is ever pressed.</summary>
public sealed class NullInput : InputState
{
    public override void Poll(World world) => ClearFrame();
}
