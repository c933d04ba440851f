using System.Numerics;
using Raylib_cs;
using Trekline.Engine;
using Gesture = Trekline.Engine.Gesture;

namespace Trekline.App.Desktop;

/// <summary>
/// Turns keyboard, mouse and gamepad into the engine's input, once before every frame. Keys reach
/// the game by name; arrow keys, WASD, the D-pad and face buttons make swipes; Space and the X button
/// tap; the mouse's left button is the pointer's button and a finger; J / L and the left stick tilt.
/// A press that starts over a button of the interface is the interface's alone: it is not also a
/// touch, so clicking a button is not a tap in the game. Only changes are written, so a scripted
/// input in the same run is not overwritten.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>The finger the mouse's left button is.</summary>
    public const int MouseFinger = 0;
    public const float StickDeadZone = 0.15f;
    public const float StickTilt = 0.5f;
    public const float KeyTilt = 0.4f;

    private static readonly KeyboardKey[] Keys;
    private static readonly string[] KeyNames;
    private static readonly int EscapeIndex;

    private readonly bool[] keyDown;
    private bool mouseDown;
    private bool pointerDown;
    private bool focused = true;
    private float tilt;

    static DesktopInput()
    {
        var keys = new List<KeyboardKey>();
        var names = new List<string>();
        for (int i = 0; i < 26; i++)
        {
            keys.Add(KeyboardKey.A + i);
            names.Add(((char)('a' + i)).ToString());
        }
        for (int i = 0; i < 10; i++)
        {
            keys.Add(KeyboardKey.Zero + i);
            names.Add(((char)('0' + i)).ToString());
        }
        void Add(KeyboardKey key, string name) { keys.Add(key); names.Add(name); }
        Add(KeyboardKey.Space, "space");
        Add(KeyboardKey.Escape, "escape");
        Add(KeyboardKey.Enter, "enter");
        Add(KeyboardKey.Tab, "tab");
        Add(KeyboardKey.Left, "left");
        Add(KeyboardKey.Right, "right");
        Add(KeyboardKey.Up, "up");
        Add(KeyboardKey.Down, "down");
        Add(KeyboardKey.LeftShift, "left shift");
        Add(KeyboardKey.RightShift, "right shift");
        Add(KeyboardKey.Backspace, "backspace");
        Keys = keys.ToArray();
        KeyNames = names.ToArray();
        EscapeIndex = keys.IndexOf(KeyboardKey.Escape);
    }

    public DesktopInput() => keyDown = new bool[Keys.Length];

    public void Update(GameSession session)
    {
        InputState input = session.World.Input;
        if (!Raylib.IsWindowFocused())
        {
            if (focused) LoseFocus(input);
            return;
        }
        focused = true;

        bool pad = Raylib.IsGamepadAvailable(0);
        UpdateKeys(input, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
        UpdateGestures(session.Gestures, pad);
        UpdateMouse(session.World);
        UpdateTilt(input, pad);
    }

    private void UpdateKeys(InputState input, bool startButton)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(Keys[i]);
            if (i == EscapeIndex) down |= startButton;
            if (down == keyDown[i]) continue;
            keyDown[i] = down;
            input.SetKey(KeyNames[i], down);
        }
    }

    private static void UpdateGestures(GestureSynthesizer gestures, bool pad)
    {
        if (Pressed(KeyboardKey.Up, KeyboardKey.W) || (pad && PadPressed(GamepadButton.RightFaceDown, GamepadButton.LeftFaceUp))) gestures.Enqueue(Gesture.SwipeUp);
        if (Pressed(KeyboardKey.Down, KeyboardKey.S) || (pad && PadPressed(GamepadButton.RightFaceRight, GamepadButton.LeftFaceDown))) gestures.Enqueue(Gesture.SwipeDown);
        if (Pressed(KeyboardKey.Left, KeyboardKey.A) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft))) gestures.Enqueue(Gesture.SwipeLeft);
        if (Pressed(KeyboardKey.Right, KeyboardKey.D) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight))) gestures.Enqueue(Gesture.SwipeRight);
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceLeft))) gestures.Enqueue(Gesture.Tap);
    }

    /// <summary>
    /// The left button is the pointer's button, and finger <see cref="MouseFinger"/> unless the
    /// press started over a button: a click without motion elsewhere reads as a tap.
    /// </summary>
    private void UpdateMouse(World world)
    {
        InputState input = world.Input;
        Vector2 m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, world.Screen.Height - m.Y);
        input.PointerPosition = p;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !pointerDown)
        {
            pointerDown = true;
            input.SetPointerButton(true);
            if (!UIInput.For(world).IsOverClickable(p))
            {
                input.TouchDown(MouseFinger, p);
                mouseDown = true;
            }
        }
        else if (mouseDown)
        {
            input.TouchMove(MouseFinger, p);
        }
        if (pointerDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            pointerDown = false;
            input.SetPointerButton(false);
            if (mouseDown)
            {
                input.TouchUp(MouseFinger);
                mouseDown = false;
            }
        }
    }

    private void UpdateTilt(InputState input, bool pad)
    {
        float value = 0f;
        bool left = Raylib.IsKeyDown(KeyboardKey.J), right = Raylib.IsKeyDown(KeyboardKey.L);
        if (left != right)
        {
            value = left ? -KeyTilt : KeyTilt;
        }
        else if (pad)
        {
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            if (MathF.Abs(x) >= StickDeadZone) value = x * StickTilt;
        }
        if (value == tilt) return;
        tilt = value;
        input.SetTilt(value);
    }

    private void LoseFocus(InputState input)
    {
        focused = false;
        input.ReleaseAll();
        Array.Clear(keyDown);
        mouseDown = false;
        pointerDown = false;
        if (tilt != 0f)
        {
            tilt = 0f;
            input.SetTilt(0f);
        }
    }

    private static bool Pressed(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyPressed(a) || Raylib.IsKeyPressed(b);

    private static bool PadPressed(GamepadButton a, GamepadButton b) =>
        Raylib.IsGamepadButtonPressed(0, a) || Raylib.IsGamepadButtonPressed(0, b);
}
