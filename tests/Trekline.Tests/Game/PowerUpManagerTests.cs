using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.Game;

/// <summary>
/// The timing of power-ups through the game flow, as a collected power-up object starts them: the
/// power-up manager, the coin value and the in-game slot. Every power-up is at level 1; the level-1
/// lengths are 0 s for double coins, 12 s for the magnet and 10 s for invincibility.
/// </summary>
public class PowerUpManagerTests
{
    private sealed class Run
    {
        public Run()
        {
            World = new GameWorld(enableAllPowerUps: true, catalogue: s =>
            {
                s.powerUpLength[(int)PowerUpTypes.DoubleCoin * 4 + 1] = 0f;
                s.powerUpLength[(int)PowerUpTypes.CoinMagnet * 4 + 1] = 12f;
                s.powerUpLength[(int)PowerUpTypes.Invincibility * 4 + 1] = 10f;
                Entity game = s.Entity;
                Manager = game.AddComponent<PowerUpManager>();
                Gui = game.AddComponent<GUIManager>();
                Entity slot = game.World!.CreateEntity("Active Power-Up");
                slot.SetActive(false);
                Gui.inGameActivePowerUp = slot.AddComponent<Sprite>();
                Gui.inGameActivePowerUpCutoffMaterial = slot.AddComponent<Material>();
                Gui.inGameActivePowerUp.material = Gui.inGameActivePowerUpCutoffMaterial;
            });
            World.Manager.StartGame(false);
            World.Test.Step();
        }

        public GameWorld World { get; }
        public GameManager Game => World.Manager;
        public PowerUpManager Manager { get; private set; } = null!;
        public GUIManager Gui { get; private set; } = null!;
        public Sprite Slot => Gui.inGameActivePowerUp!;
        public float Cutoff => Gui.inGameActivePowerUpCutoffMaterial!.GetFloat(Material.Cutoff);
        public float Now => World.World.Time.Time;

        public void Collect(PowerUpTypes type) => Game.ActivatePowerUp(type, true);

        /// <summary>Steps until the given game time (to the frame).</summary>
        public void RunUntil(float time)
        {
            while (Now < time - 0.001f) World.Test.Step();
        }

        public void AssertRunning(PowerUpTypes type)
        {
            Assert.Equal(type, Manager.GetActivePowerUp());
            Assert.True(Manager.IsPowerUpActive(type));
            Assert.True(Slot.Entity.ActiveSelf);
            Assert.Equal(type.ToString(), Slot.sprite);
        }

        public void AssertNone()
        {
            Assert.Equal(PowerUpTypes.None, Manager.GetActivePowerUp());
            Assert.False(Slot.Entity.ActiveSelf);
            Assert.False(Gui.PowerUpActive);
            Assert.Equal(1, Game.CoinCollected());
        }
    }

    [Fact]
    public void A_power_up_runs_its_levels_length_and_a_second_one_ends_it_and_runs_its_own_full_length()
    {
        var run = new Run();
        float start = run.Now;
        run.Collect(PowerUpTypes.Invincibility);
        run.RunUntil(start + 3f);
        run.AssertRunning(PowerUpTypes.Invincibility);
        Assert.InRange(run.Slot.fillAmount, 0.6f, 0.8f); // 3 s of 10 gone

        run.Collect(PowerUpTypes.CoinMagnet);
        run.AssertRunning(PowerUpTypes.CoinMagnet);
        Assert.True(run.Slot.fillAmount > 0.99f); // the slot starts again with the new power-up
        run.RunUntil(start + 14.9f); // past the end the first one would have had
        run.AssertRunning(PowerUpTypes.CoinMagnet);
        run.RunUntil(start + 15.1f);
        run.AssertNone();
    }

    [Fact]
    public void The_slots_cutoff_rises_by_a_twentieth_of_a_second_over_the_length_and_is_still_just_below_one_after_200_steps()
    {
        var run = new Run();
        float start = run.Now;
        run.Collect(PowerUpTypes.Invincibility);
        Assert.Equal(0.05f / 10f, run.Cutoff, 6); // the first step at once
        run.RunUntil(start + 9.98f);
        Assert.InRange(run.Cutoff, 0.9999f, 0.99999994f); // single-precision sums of 0.005
        Assert.True(run.Gui.IsRoutineRunning("UpdatePowerUpProgress"));
        Assert.True(run.Slot.DrawnFill > 0f);
        run.RunUntil(start + 10.1f);
        Assert.False(run.Gui.IsRoutineRunning(GUIManager.UpdatePowerUpProgressRoutine)); // stopped by name with the power-up
        run.AssertNone();
    }

    [Fact]
    public void A_pause_keeps_the_time_left_and_the_slots_fill_however_long_it_lasts()
    {
        var run = new Run();
        float start = run.Now;
        run.Collect(PowerUpTypes.Invincibility);
        run.RunUntil(start + 4f);
        run.Game.PauseGame(true);
        float fill = run.Slot.fillAmount;
        run.RunUntil(start + 64f);
        Assert.Equal(fill, run.Slot.fillAmount);
        run.Game.PauseGame(false);
        float resumed = run.Now;
        float cutoff = run.Cutoff; // the resume made its first step at once
        run.RunUntil(resumed + 1f); // 20 more beats of 0.05 / the 6 s left
        Assert.Equal(cutoff + 20 * (0.05f / 6f), run.Cutoff, 3);
        run.RunUntil(resumed + 5.9f);
        run.AssertRunning(PowerUpTypes.Invincibility);
        Assert.Equal(0f, run.Slot.DrawnFill); // the fill steps by the time left, so it is full before the power-up ends
        run.RunUntil(resumed + 6.1f);
        run.AssertNone();
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("zero length")]
    [InlineData("game over and restart")]
    public void A_power_up_ends_at_once_on_restart_and_one_without_length_in_the_next_frame(string ending)
    {
        var run = new Run();
        if (ending == "zero length")
        {
            run.Collect(PowerUpTypes.DoubleCoin);
            run.AssertRunning(PowerUpTypes.DoubleCoin);
            Assert.Equal(2, run.Game.CoinCollected()); // a coin taken now counts twice
            run.World.Test.Step();
            run.AssertNone();
            return;
        }
        run.Collect(PowerUpTypes.CoinMagnet);
        run.World.Test.Step(30);
        if (ending == "game over and restart")
        {
            run.Game.GameOver(GameOverType.Wall, true);
            run.World.Test.Step(30);
            run.Game.EndGameFromRevive();
        }
        run.Game.RestartGame(true);
        run.AssertNone();
        run.World.Test.Step(60 * 13); // nothing of the old power-up is left to end later
        run.AssertNone();
    }

    [Fact]
    public void Every_power_up_has_one_row_of_traits_in_order_with_a_picture_and_none_has_the_traits_of_no_power_up()
    {
        Trekline.TreklineGame.RegisterPictures();
        PowerUpTypes[] types = Enum.GetValues<PowerUpTypes>().Where(t => t != PowerUpTypes.None).ToArray();
        Assert.Equal(types.Length, PowerUpTraits.Count);
        Assert.Equal((int)PowerUpTypes.None, PowerUpTraits.Count);
        foreach (PowerUpTypes t in types)
        {
            Assert.Equal(t, PowerUpTraits.Of(t).Type);
            Assert.True(SpriteAtlas.TryGet(PowerUpTraits.Of(t).Picture, out SpritePicture picture), $"no picture for {t}");
            Assert.Equal(PowerUpTraits.Of(t).Marks!, picture.Layers); // the row's marks are the picture drawn
        }
        Assert.Equal(new PowerUpTrait(PowerUpTypes.None, "", false, 1), PowerUpTraits.Of(PowerUpTypes.None));
        Assert.Equal((2, 1), (PowerUpTraits.Of(PowerUpTypes.DoubleCoin).CoinValue, PowerUpTraits.Of(PowerUpTypes.carpet).CoinValue));
        Assert.Equal(new[] { false, false, true, true, false }, new[] { PowerUpTypes.DoubleCoin, PowerUpTypes.CoinMagnet, PowerUpTypes.Invincibility, PowerUpTypes.SpeedIncrease, PowerUpTypes.carpet }.Select(t => PowerUpTraits.Of(t).ProtectsFromHits));
    }
}
