using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// The keys or pad buttons that do what the lessons and hints say, as the player has set them up:
/// the bound keys (with the arrows, which always work), or the gamepad's buttons once a pad was
/// used last.
/// </summary>
public static class DeviceWords
{
    /// <summary>True when the gamepad was the last thing pressed.</summary>
    public static bool UsingGamepad(World world) => world.Input.LastPressedKey?.StartsWith("pad-", StringComparison.Ordinal) == true;

    private static string Key(GameSettings? s, BoundAction action) =>
        KeyCodes.LabelOf(s?.GetBinding(action) ?? GameSettings.DefaultBindings[(int)action]);

    /// <summary>The line beneath a lesson's text ("Up / W", "Space", "A button").</summary>
    public static string ForTutorial(World world, TutorialType tutorial)
    {
        GameSettings? s = GameSettings.For(world);
        bool tilt = s?.TiltSteering == true;
        if (UsingGamepad(world))
        {
            return tutorial switch
            {
                TutorialType.Jump => "A button",
                TutorialType.Slide => "B button",
                TutorialType.Strafe => tilt ? "Left stick" : "D-pad or stick, left or right",
                TutorialType.Attack => "X button",
                TutorialType.Turn => "D-pad or stick, left or right",
                _ => "",
            };
        }
        return tutorial switch
        {
            TutorialType.Jump => "Up / " + Key(s, BoundAction.Jump),
            TutorialType.Slide => "Down / " + Key(s, BoundAction.Slide),
            TutorialType.Strafe => tilt ? "J / L" : "Left / " + Key(s, BoundAction.Left) + ", Right / " + Key(s, BoundAction.Right),
            TutorialType.Attack => Key(s, BoundAction.Attack),
            TutorialType.Turn => "Left / " + Key(s, BoundAction.Left) + " or Right / " + Key(s, BoundAction.Right),
            _ => "",
        };
    }

    /// <summary>The main menu's line of controls.</summary>
    public static string Hint(World world)
    {
        GameSettings? s = GameSettings.For(world);
        if (UsingGamepad(world))
        {
            return "D-pad: lanes and turns - A: jump - B: slide - X: attack - Start: pause";
        }
        string lanes = s?.TiltSteering == true
            ? "J / L tilt between lanes - Left / " + Key(s, BoundAction.Left) + ", Right / " + Key(s, BoundAction.Right) + " turn"
            : "Left / " + Key(s, BoundAction.Left) + ", Right / " + Key(s, BoundAction.Right) + " lanes and turns";
        return "Up / " + Key(s, BoundAction.Jump) + " jump - Down / " + Key(s, BoundAction.Slide) + " slide - " + lanes +
               " - " + Key(s, BoundAction.Attack) + " attack - " + Key(s, BoundAction.Pause) + " pause";
    }
}

/// <summary>On the main menu's hint label: keeps its line of controls in step with the keys and the device.</summary>
public sealed class ControlsHint : Component
{
    private Label? label;
    private int shownFor = int.MinValue;

    protected override void OnFirstActive() => label = GetComponent<Label>();

    protected override void OnFrame()
    {
        if (label == null) return;
        int signature = Signature();
        if (signature == shownFor) return;
        shownFor = signature;
        label.text = DeviceWords.Hint(World);
    }

    private int Signature()
    {
        GameSettings? s = GameSettings.For(World);
        int h = DeviceWords.UsingGamepad(World) ? 1 : 0;
        if (s == null) return h;
        h = h * 31 + (s.TiltSteering ? 1 : 0);
        for (int i = 0; i < GameSettings.BindKeys.Length; i++) h = h * 397 + s.GetBinding((BoundAction)i);
        return h;
    }
}
