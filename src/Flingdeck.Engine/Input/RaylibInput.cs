using Raylib_cs;

namespace Flingdeck.Engine.Input;

/// <summary>
/// The window's mouse, first touch and keyboard, read once per frame. Positions are window pixels.
/// A press and release between two frames still counts as both. Typed characters come from the window's
/// character queue, so every letter the keyboard layout produces arrives as text.
/// </summary>
public sealed class RaylibInput : InputState
{
    private static readonly (Key key, KeyboardKey raylib)[] Map = BuildMap();
    private bool wasDown;

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return [.. list];
    }

    public override void Poll(World world)
    {
        ClearFrame();
        int touches = Raylib.GetTouchPointCount();
        pointerPosition = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        pointerPressedThisFrame = (down && !wasDown) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        pointerReleasedThisFrame = (!down && wasDown) || Raylib.IsMouseButtonReleased(MouseButton.Left);
        pointerDown = down;
        wasDown = down;
        touchCount = touches > 0 ? touches : down ? 1 : 0;
        wheel = Raylib.GetMouseWheelMove();
        for (int i = 0; i < Map.Length; i++)
        {
            var (key, rk) = Map[i];
            keysDown[(int)key] = Raylib.IsKeyDown(rk);
            keysPressed[(int)key] = Raylib.IsKeyPressed(rk);
            keysRepeated[(int)key] = Raylib.IsKeyPressedRepeat(rk);
        }
        keysDown[(int)Key.Control] = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        keysPressed[(int)Key.Control] = Raylib.IsKeyPressed(KeyboardKey.LeftControl) || Raylib.IsKeyPressed(KeyboardKey.RightControl);
        keysDown[(int)Key.Shift] = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        keysPressed[(int)Key.Shift] = Raylib.IsKeyPressed(KeyboardKey.LeftShift) || Raylib.IsKeyPressed(KeyboardKey.RightShift);
        // The layout's characters, queued by the window since the last frame.
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed()) AddTyped(cp);
        // Files dropped onto the window since the last frame (the list is copied and freed at once).
        if (Raylib.IsFileDropped()) dropped.AddRange(Raylib.GetDroppedFiles());
    }

    public override string? ClipboardText()
    {
        try { return Raylib.GetClipboardText_(); }
        catch (Exception e) when (e is ArgumentException or NullReferenceException) { return null; }
    }
}
