/*
 * Watches the panels of the full game change over, frame by frame, where the timing matters more
 * than the final state. Each test opens a PlayerSession with a fixed seed, finds the GUIManager of
 * its world, drives the run through the session's game and reads the panels' active flags, alpha
 * and scale between steps.
 */
using Trekline.Engine;
using Trekline.Game;
using Trekline.Tests.Player;

namespace Trekline.Tests.Gui;

/// <summary>How the screens change over, frame by frame, in the real game headless on the shipped content.</summary>
[Collection("Game")]
public class ScreenTransitionTests
{
    private static float Alpha(Entity panel) => panel.GetComponent<Panel>()!.Alpha;

    [Fact]
    public void The_hud_comes_in_only_after_the_main_menu_has_gone_and_fades_in()
    {
        using var s = new PlayerSession(seed: 2);
        GUIManager gui = GUIManager.For(s.World)!;
        Entity menu = gui.mainMenuPanel!, hud = gui.inGameTopPanel!;
        // The menu must be seen standing first; otherwise its disappearance later on would prove
        // nothing.
        s.Step(3);
        Assert.True(menu.ActiveSelf);
        s.Game.StartGame(false);
        bool menuGone = false, hudSeen = false;
        float lastAlpha = 0f;
        for (int i = 0; i < 90; i++)
        {
            s.Step();
            Assert.False(menu.ActiveSelf && hud.ActiveSelf, $"frame {i}: the HUD over the menu");
            // Keeps the fact once it has been true, so the check after the loop does not depend on
            // the last frame.
            menuGone |= !menu.ActiveSelf;
            // Frames without the HUD are left out of the fade check, so the first visible frame is
            // compared with the starting value of 0.
            if (!hud.ActiveSelf) continue;
            hudSeen = true;
            Assert.True(Alpha(hud) >= lastAlpha, "the HUD fades in, never out");
            lastAlpha = Alpha(hud);
        }
        // Without this the loop would also pass if neither panel ever changed.
        Assert.True(menuGone && hudSeen);
        Assert.Equal(1f, lastAlpha);
    }

    [Fact]
    public void Pausing_shows_the_pause_screen_in_the_same_frame_over_the_whole_screen_and_resuming_takes_it_away_at_once()
    {
        using var s = new PlayerSession(seed: 2);
        GUIManager gui = GUIManager.For(s.World)!;
        Entity pause = gui.pausePanel!;
        s.Game.StartGame(false);
        s.Step(90);
        // No step comes between this call and the next check: the panel has to be active within
        // the call itself. The same holds for resuming at the end.
        s.Game.PauseGame(true);
        Assert.True(pause.ActiveSelf);
        var widgets = pause.GetComponentsInChildren<Widget>();
        for (int i = 0; i < 20; i++)
        {
            // In the first round this is read before any step, so the panel must start at half
            // strength or more instead of fading in from 0.
            Assert.True(Alpha(pause) >= 0.5f, $"frame {i}: alpha {Alpha(pause)}");
            foreach (Widget w in widgets) Assert.Equal(1f, w.Scale); // the dim covers the screen from the first frame
            s.Step();
        }
        s.Game.PauseGame(false);
        Assert.False(pause.ActiveSelf);
    }

    [Fact]
    public void The_power_up_slot_shows_only_while_a_power_up_runs_and_the_end_screen_says_new_best_only_for_a_better_run()
    {
        using var s = new PlayerSession(seed: 2);
        GUIManager gui = GUIManager.For(s.World)!;
        Entity slot = gui.inGamePowerUpSlot!, newBest = gui.endGameNewBest!;
        s.Game.StartGame(false);
        // Gives the HUD time to come up, so that the slot is hidden in its own right and not
        // because its panel is.
        s.Step(120);
        Assert.False(slot.ActiveInHierarchy);
        s.Game.ActivatePowerUp(PowerUpTypes.CoinMagnet, true);
        s.Step();
        Assert.True(slot.ActiveInHierarchy);

        s.Game.GameOver(GameOverType.Wall, true);
        s.Step(90);
        Assert.True(newBest.ActiveInHierarchy, "the first run with a score beats a high score of 0");

        s.Game.RestartGame(true);
        s.Step(30); // a far shorter run
        s.Game.GameOver(GameOverType.Wall, true);
        s.Step(90);
        // Rules out that the new best mark is missing merely because the end screen has not
        // appeared.
        Assert.True(gui.endGamePanel!.ActiveInHierarchy);
        Assert.False(newBest.ActiveInHierarchy);
    }
}
