using System.Numerics;

namespace Flingdeck.Engine.Input;

/// <summary>Frame state shared by the input implementations.</summary>
public abstract class InputState : IInput
{
    protected readonly bool[] keysPressed = new bool[Enum.GetValues<Key>().Length];
    protected readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];

    public Vector2 pointerPosition { get; protected set; }
    public bool pointerDown { get; protected set; }
    public bool pointerPressedThisFrame { get; protected set; }
    public bool pointerReleasedThisFrame { get; protected set; }
    public int touchCount { get; protected set; }
    public float wheel { get; protected set; }

    public abstract void Poll(World world);
    public bool KeyPressed(Key key) => keysPressed[(int)key];
    public bool KeyDown(Key key) => keysDown[(int)key];

    protected void ClearFrame()
    {
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        wheel = 0;
        Array.Clear(keysPressed);
    }
}

/// <summary>No device: nothing is ever pressed.</summary>
public sealed class NullInput : InputState
{
    public override void Poll(World world) => ClearFrame();
}
