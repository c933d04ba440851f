using System.Numerics;
using Raylib_cs;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.App.Desktop;

/// <summary>
/// Turns keyboard, mouse and gamepad into the engine's input, once before every frame. Keys reach
/// the game by name (every key the game knows; a key pressed and let go again since the last frame
/// still reaches it as a press); the gamepad's buttons as keys named "pad-a", "pad-b", "pad-x",
/// "pad-start" and "pad-up" ... (the left stick pushed far enough counts as the D-pad), which the
/// menus and the run's steering read (<see cref="KeyboardSteering"/>). The mouse's left button is
/// the pointer's button and a finger. With tilt steering J / L and the left stick tilt. A press
/// that starts over a button of the interface is the interface's alone: it is not also a touch,
/// so clicking a button is not a tap in the game. Only changes are written, so a scripted input in
/// the same run is not overwritten. The first gamepad plugged in, at any time, is used; Alt+Enter
/// reaches the game as "alt-enter", not as Enter.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>The finger the mouse's left button is.</summary>
    public const int MouseFinger = 0;
    public const float StickDeadZone = 0.15f;
    public const float StickPush = 0.6f;
    public const float StickTilt = 0.5f;
    public const float KeyTilt = 0.4f;
    public const int MaxGamepads = 4;

    private static readonly KeyboardKey[] Keys;
    private static readonly string[] KeyNames;
    private static readonly int EnterIndex;
    private static readonly Dictionary<int, int> IndexOfCode = new();

    private static readonly (GamepadButton Button, string Name)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, "pad-a"),
        (GamepadButton.RightFaceRight, "pad-b"),
        (GamepadButton.RightFaceLeft, "pad-x"),
        (GamepadButton.RightFaceUp, "pad-y"),
        (GamepadButton.MiddleRight, "pad-start"),
        (GamepadButton.MiddleLeft, "pad-back"),
        (GamepadButton.LeftFaceUp, "pad-up"),
        (GamepadButton.LeftFaceDown, "pad-down"),
        (GamepadButton.LeftFaceLeft, "pad-left"),
        (GamepadButton.LeftFaceRight, "pad-right"),
    };

    private readonly bool[] keyDown;
    private readonly bool[] padDown = new bool[PadButtons.Length];
    private bool altEnterDown;
    private bool mouseDown;
    private bool pointerDown;
    private bool focused = true;
    private float tilt;
    private int gamepad = -1;

    static DesktopInput()
    {
        var keys = new List<KeyboardKey>();
        var names = new List<string>();
        foreach (int code in KeyCodes.All)
        {
            keys.Add((KeyboardKey)code);
            names.Add(KeyCodes.NameOf(code)!);
        }
        Keys = keys.ToArray();
        KeyNames = names.ToArray();
        for (int i = 0; i < Keys.Length; i++) IndexOfCode[(int)Keys[i]] = i;
        EnterIndex = keys.IndexOf(KeyboardKey.Enter);
    }

    public DesktopInput() => keyDown = new bool[Keys.Length];

    /// <summary>The gamepad in use, or -1.</summary>
    public int Gamepad => gamepad;

    /// <summary>Set when a gamepad came or went since the last frame, with its name (null when it went).</summary>
    public event Action<string?>? GamepadChanged;

    public void Update(GameSession session)
    {
        World world = session.World;
        InputState input = world.Input;
        if (!Raylib.IsWindowFocused())
        {
            if (focused) LoseFocus(world);
            return;
        }
        if (!focused)
        {
            focused = true;
            world.SetApplicationFocused(true);
        }

        FindGamepad();
        UpdateKeys(input);
        UpdatePad(input);
        UpdateMouse(world);
        UpdateTilt(world);
    }

    /// <summary>Keeps to the pad in use while it is there; otherwise takes the first one plugged in.</summary>
    private void FindGamepad()
    {
        if (gamepad >= 0 && Raylib.IsGamepadAvailable(gamepad)) return;
        int found = -1;
        for (int i = 0; i < MaxGamepads; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                found = i;
                break;
            }
        }
        if (found == gamepad) return;
        gamepad = found;
        GamepadChanged?.Invoke(found < 0 ? null : Raylib.GetGamepadName_(found));
    }

    private readonly bool[] pressedSinceLastFrame = new bool[Keys.Length];

    /// <summary>Any key went down since the last frame (see <see cref="CollectPresses"/>).</summary>
    public bool AnyKeyPressed { get; private set; }

    /// <summary>
    /// Takes the keys pressed since the last frame out of the window library's queue, which holds
    /// every press, also one already let go again by now. Once at the top of every frame, before
    /// anything asks about keys: reading the queue empties it.
    /// </summary>
    public void CollectPresses()
    {
        Array.Clear(pressedSinceLastFrame);
        AnyKeyPressed = false;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            AnyKeyPressed = true;
            if (IndexOfCode.TryGetValue(code, out int index)) pressedSinceLastFrame[index] = true;
        }
    }

    private void UpdateKeys(InputState input)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(Keys[i]);
            bool pressed = pressedSinceLastFrame[i] || Raylib.IsKeyPressed(Keys[i]);
            if (i == EnterIndex && alt)
            {
                // Alt+Enter switches fullscreen; it is not also Enter on a button.
                if (pressed || down != altEnterDown) Write(input, KeyboardSteering.AltEnterKey, ref altEnterDown, down, pressed);
                continue;
            }
            Write(input, KeyNames[i], ref keyDown[i], down, pressed);
        }
    }

    /// <summary>Writes a change of a key; a press that is already over by now still goes down and up.</summary>
    private static void Write(InputState input, string name, ref bool state, bool down, bool pressed)
    {
        if (pressed && !down && !state)
        {
            input.SetKey(name, true);
            input.SetKey(name, false);
            return;
        }
        if (down == state) return;
        state = down;
        input.SetKey(name, down);
    }

    private void UpdatePad(InputState input)
    {
        bool pad = gamepad >= 0;
        float x = pad ? Raylib.GetGamepadAxisMovement(gamepad, GamepadAxis.LeftX) : 0f;
        float y = pad ? Raylib.GetGamepadAxisMovement(gamepad, GamepadAxis.LeftY) : 0f;
        for (int i = 0; i < PadButtons.Length; i++)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(gamepad, PadButtons[i].Button);
            bool pressed = pad && Raylib.IsGamepadButtonPressed(gamepad, PadButtons[i].Button);
            // The stick pushed well over counts as the D-pad.
            switch (PadButtons[i].Button)
            {
                case GamepadButton.LeftFaceUp: down |= y < -StickPush; break;
                case GamepadButton.LeftFaceDown: down |= y > StickPush; break;
                case GamepadButton.LeftFaceLeft: down |= x < -StickPush; break;
                case GamepadButton.LeftFaceRight: down |= x > StickPush; break;
            }
            Write(input, PadButtons[i].Name, ref padDown[i], down, pressed);
        }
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

    /// <summary>With tilt steering, J / L and the left stick tilt; with lane steering nothing does.</summary>
    private void UpdateTilt(World world)
    {
        float value = 0f;
        if (GameSettings.For(world)?.TiltSteering == true)
        {
            bool left = Raylib.IsKeyDown(KeyboardKey.J), right = Raylib.IsKeyDown(KeyboardKey.L);
            if (left != right)
            {
                value = left ? -KeyTilt : KeyTilt;
            }
            else if (gamepad >= 0)
            {
                float x = Raylib.GetGamepadAxisMovement(gamepad, GamepadAxis.LeftX);
                if (MathF.Abs(x) >= StickDeadZone) value = x * StickTilt;
            }
        }
        if (value == tilt) return;
        tilt = value;
        world.Input.SetTilt(value);
    }

    private void LoseFocus(World world)
    {
        focused = false;
        world.SetApplicationFocused(false); // lets go of every key, finger and button
        Array.Clear(keyDown);
        Array.Clear(padDown);
        altEnterDown = false;
        mouseDown = false;
        pointerDown = false;
        if (tilt != 0f)
        {
            tilt = 0f;
            world.Input.SetTilt(0f);
        }
    }
}
