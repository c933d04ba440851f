/*
 * Checks which instruction the tutorial panel shows. One test moves a hand-built trigger volume
 * onto the character and away again; the other plays a run with the tutorial on and records each
 * newly shown text with the obstacle then ahead. Both create a PlayerSession first, take the
 * GUIManager instance from it, step the game and read the panel through Shown, which turns a
 * hidden panel into empty text.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>The tutorial's instruction volumes, in the real game headless on the shipped content.</summary>
public class TutorialTriggerTests
{
    /// <summary>
    /// The box is 3 high and centred 1.5 up, so the given position is the middle of its floor: it
    /// reaches 3 to each side in X and 2 each way in Z.
    /// </summary>
    private static Entity Volume(PlayerSession s, TutorialType type, Vector3 position)
    {
        Entity e = s.World.CreateEntity("Tutorial " + type);
        e.Layer = s.World.Layers.NameToLayer("Trigger");
        var box = e.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.Size = new Vector3(6f, 3f, 4f);
        box.Center = new Vector3(0f, 1.5f, 0f);
        e.AddComponent<TutorialTrigger>().tutorialType = type;
        e.Transform.Position = position;
        return e;
    }

    /// <summary>
    /// The label keeps its last text when the panel hides, so the panel's state has to be asked
    /// first.
    /// </summary>
    private static string Shown(GUIManager gui) => gui.tutorialPanel!.ActiveSelf ? gui.tutorialLabel!.text : "";

    [Theory]
    [InlineData(TutorialType.Jump, "Swipe up to jump")]
    [InlineData(TutorialType.Slide, "Swipe down to slide")]
    [InlineData(TutorialType.Strafe, "Tilt to turn")]
    [InlineData(TutorialType.Attack, "Tap to attack")]
    [InlineData(TutorialType.Turn, "Swipe left or right\nto turn")]
    [InlineData(TutorialType.GoodLuck, "Good luck!")]
    public void The_character_inside_a_volume_sees_its_instruction_until_it_leaves(TutorialType type, string text)
    {
        using var s = new PlayerSession();
        GUIManager gui = GUIManager.instance!;
        s.Game.StartGame(false);
        s.Step(5);

        // A body of another layer inside the volume shows nothing.
        Vector3 away = s.PlayerTransform.Position + new Vector3(0f, 0f, 60f);
        Entity volume = Volume(s, type, away);
        Entity coin = s.World.CreateEntity("Stray");
        coin.Layer = s.World.Layers.NameToLayer("Coin");
        coin.AddComponent<SphereCollider>().Radius = 0.5f;
        coin.AddComponent<RigidBody>().isKinematic = true;
        // One unit up lies within the volume's height of 0 to 3, so the coin overlaps the box and
        // its layer is what is being tested.
        coin.Transform.Position = away + Vector3.UnitY;
        s.Step(3);
        Assert.Equal("", Shown(gui));

        // The volume goes to the character, so no steering is needed; a single step must be enough
        // to show the text, and later to hide it.
        volume.Transform.Position = s.PlayerTransform.Position;
        s.Step();
        Assert.Equal(text, Shown(gui));
        volume.Transform.Position = away;
        s.Step();
        Assert.False(gui.tutorialPanel!.ActiveSelf);
        Assert.Equal(text, gui.tutorialLabel!.text); // hiding keeps the text
    }

    [Fact]
    public void The_tutorial_start_shows_each_instruction_just_before_what_it_teaches()
    {
        using var s = new PlayerSession();
        GUIManager gui = GUIManager.instance!;
        s.Game.godMode = true; // runs straight through in the centre lane, untouched
        s.Game.ToggleTutorial();
        s.Game.StartGame(false);
        var obstacles = new List<ObstacleObject>();
        var seen = new List<(string text, ObstacleObject? ahead)>();
        string current = "";
        for (int i = 0; i < 60 * 22 && s.Game.IsGameActive(); i++)
        {
            s.Step();
            string now = Shown(gui);
            // Steps with unchanged text are skipped, so each showing is recorded once, on the step
            // it appears.
            if (now == current) continue;
            if (now != "")
            {
                Assert.Equal("", current); // one instruction at a time: the last was hidden first
                obstacles.Clear();
                s.World.FindComponents(obstacles);
                Vector3 p = s.PlayerTransform.Position;
                // The nearest active obstacle less than 1 away in X and between 2 and 20 ahead in
                // Z, or null. With the character at Z 100, one at 101 is passed over and one at
                // 110 is taken.
                ObstacleObject? ahead = obstacles
                    .Where(o => o.Entity.ActiveInHierarchy && MathF.Abs(o.Transform.Position.X - p.X) < 1f)
                    .Where(o => o.Transform.Position.Z - p.Z is > 2f and < 20f)
                    .OrderBy(o => o.Transform.Position.Z).FirstOrDefault();
                seen.Add((now, ahead));
            }
            current = now;
        }

        Assert.Equal(new[] { "Swipe up to jump", "Tap to attack", "Tilt to turn", "Good luck!" }, seen.Select(x => x.text));
        Assert.True(seen[0].ahead is { isJump: true }, "a jump obstacle ahead in the lane when told to jump");
        Assert.True(seen[1].ahead is { isDestructible: true }, "a destructible obstacle ahead in the lane when told to attack");
        Assert.Equal("", Shown(gui)); // the last one hides once the tutorial stretch is behind
    }
}
