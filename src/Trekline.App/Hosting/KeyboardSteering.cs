using Trekline.Engine;
using Trekline.Game;

namespace Trekline.App;

/// <summary>
/// The keys and pad buttons of a run, read from the input's key presses before every frame (so a
/// key tapped between two frames still counts, and input scripts take the same path): the bound
/// keys and the arrows (and the pad's A, B, X and D-pad) make the swipes and taps of the touch
/// screen, the bound pause key pauses and resumes; M mutes, F11 and Alt+Enter switch fullscreen
/// on every screen.
/// </summary>
public sealed class KeyboardSteering
{
    public const string AltEnterKey = "alt-enter";
    public const string FullscreenKey = "f11";
    public const string MuteKey = "m";

    private static readonly (BoundAction Action, string[] Fixed, Gesture? Gesture)[] Actions =
    {
        (BoundAction.Jump, new[] { "up", "pad-a" }, Gesture.SwipeUp),
        (BoundAction.Slide, new[] { "down", "pad-b" }, Gesture.SwipeDown),
        (BoundAction.Left, new[] { "left", "pad-left" }, Gesture.SwipeLeft),
        (BoundAction.Right, new[] { "right", "pad-right" }, Gesture.SwipeRight),
        (BoundAction.Attack, new[] { "pad-x" }, Gesture.Tap),
        (BoundAction.Pause, Array.Empty<string>(), null),
    };

    private readonly Dictionary<string, int> seen = new(StringComparer.OrdinalIgnoreCase);
    private Button? pauseButton, resumeButton;

    /// <summary>Turns the presses since the last call into gestures and the game's switches.</summary>
    public void BeforeFrame(World world, GestureSynthesizer gestures)
    {
        InputState input = world.Input;
        GameSettings? settings = GameSettings.For(world);
        if (settings != null)
        {
            if (NewPresses(input, MuteKey) > 0) settings.ToggleMute();
            if (NewPresses(input, FullscreenKey) + NewPresses(input, AltEnterKey) > 0) settings.SetFullscreen(!settings.Fullscreen);
        }
        GUIState state = GUIManager.For(world)?.State ?? GUIState.Inactive;
        for (int a = 0; a < Actions.Length; a++)
        {
            var (action, fixedKeys, gesture) = Actions[a];
            int presses = 0;
            for (int k = 0; k < fixedKeys.Length; k++) presses += NewPresses(input, fixedKeys[k]);
            string? bound = settings == null ? KeyCodes.NameOf(GameSettings.DefaultBindings[(int)action]) : KeyCodes.NameOf(settings.GetBinding(action));
            if (bound != null && Array.IndexOf(fixedKeys, bound) < 0) presses += NewPresses(input, bound);
            if (presses == 0) continue;
            if (gesture is Gesture g)
            {
                if (state != GUIState.InGame) continue; // menus take these keys for themselves
                for (int i = 0; i < presses; i++) gestures.Enqueue(g);
            }
            else if (state == GUIState.InGame)
            {
                Find(world, MenuNames.PauseButton, ref pauseButton)?.Click();
            }
            else if (state == GUIState.Pause)
            {
                Find(world, MenuNames.ResumeButton, ref resumeButton)?.Click();
            }
        }
    }

    private int NewPresses(InputState input, string key)
    {
        int now = input.GetKeyPresses(key);
        seen.TryGetValue(key, out int before);
        if (now == before) return 0;
        seen[key] = now;
        return Math.Max(0, now - before);
    }

    private static Button? Find(World world, string name, ref Button? cached)
    {
        if (cached == null || cached.IsDestroyed || cached.Entity.World != world || !cached.CanClick)
        {
            cached = null;
            var buttons = new List<Button>();
            UIInput.For(world).GetUsableButtons(buttons);
            foreach (Button b in buttons)
            {
                if (b.Entity.Name == name) cached = b;
            }
        }
        return cached;
    }
}
