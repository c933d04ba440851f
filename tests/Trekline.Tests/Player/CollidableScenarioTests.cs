/*
 * Plays whole runs of the game frame by frame and checks what coins, obstacles, power-ups and
 * revives do to the score, the stored preferences and the run report. A Stage owns one game
 * session: its constructor empties the track and sets the collision limit, Place puts a template
 * ahead, and Run steps frames and can swipe once. Tests normally place objects, start the game,
 * step, and then read results from the live managers, the preferences or the JSON report. The
 * managers are reached through static instances, so a test with several scenarios disposes one
 * Stage before it opens the next.
 */
using System.Numerics;
using System.Text.Json;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>
/// Runs of the real game on the shipped content with coins and obstacles put in front of the
/// character: the track's own collidables are cleared, the shipped templates are taken from the
/// catalogue's pools and placed on the platform ahead, and the character is steered by swipes.
/// </summary>
public class CollidableScenarioTests
{
    /// <summary>A session with an empty track ahead, so only the placed collidables are met.</summary>
    internal sealed class Stage : IDisposable
    {
        /// <param name="character">The character the run is played with (bought and selected before the scene loads).</param>
        public Stage(int maxCollisions = 1, int secondaryCoins = 0, bool chaser = true, int character = 0)
        {
            // Preferences must be ready before the session is created, because the character is
            // chosen while the scene loads. Character 2, for example, gives
            // {"CharacterPurchased0": 1, "CharacterPurchased2": 1, "SelectedCharacter": 2};
            // character 0 passes null. The doubled braces are the escape for literal ones in an
            // interpolated string.
            string? prefs = character == 0 ? null : $"{{\"CharacterPurchased0\": 1, \"CharacterPurchased{character}\": 1, \"SelectedCharacter\": {character}}}";
            S = new PlayerSession(seed: 1, mainScene: chaser ? null : PlayerSession.WithoutChaser, prefs: prefs);
            var generator = InfiniteObjectGenerator.instance!;
            // Clearing what is on the track now is not enough, since the generator could add
            // collidables to platforms it lays during the run. This list replaces its chance of
            // leaving a place empty.
            generator.noCollidableProbability = new DistanceValueList(new DistanceValue(0, 2f, 0, 2f, false));
            generator.noCollidableProbability.Init();
            var found = new List<CollidableObject>();
            S.World.FindComponents(found);
            foreach (CollidableObject c in found)
            {
                // Inactive objects are waiting in the pools and are left alone; those active in
                // the scene are taken off the track. The search result is a separate list, so
                // deactivating objects does not disturb the loop.
                if (c.Entity.ActiveInHierarchy) c.CollidableDeactivation();
            }
            S.Player.maxCollisions = maxCollisions;
            // The false selects the secondary currency, the one a revive is paid with.
            if (secondaryCoins > 0) DataManager.instance!.AdjustTotalCoins(secondaryCoins, false);
        }

        public PlayerSession S { get; }
        public GameManager Game => S.Game;
        /// <summary>
        /// Looked up at each use, so it follows the static instance and is not tied to this Stage.
        /// </summary>
        public DataManager Data => DataManager.instance!;

        /// <summary>Puts a catalogue template on the platform <paramref name="ahead"/> units in front of the character.</summary>
        public CollidableObject Place(string template, float ahead, SlotPosition lane = SlotPosition.Center)
        {
            var catalogue = InfiniteObjectManager.instance!;
            // The kind is found by searching obstacles, then power-ups; a name in neither list is
            // taken for a coin. A misspelt name therefore ends up in the coin search with index -1
            // and is reported by the assertion below.
            ObjectType type = catalogue.obstacles.Any(o => o.Entity.Name == template) ? ObjectType.Obstacle
                : catalogue.powerUps.Any(o => o.Entity.Name == template) ? ObjectType.PowerUp : ObjectType.Coin;
            int index = type switch
            {
                ObjectType.Obstacle => Array.FindIndex(catalogue.obstacles, o => o.Entity.Name == template),
                ObjectType.PowerUp => Array.FindIndex(catalogue.powerUps, o => o.Entity.Name == template),
                _ => Array.FindIndex(catalogue.coins, o => o.Entity.Name == template),
            };
            Assert.True(index >= 0, $"no template {template}");
            var obj = (CollidableObject)catalogue.ObjectFromPool(index, type);
            Transform player = S.PlayerTransform;
            // Starts at x = 0 and y = 0, level with the character along Z, and not at the
            // character's own X or height. The lane's number times slotDistance gives the sideways
            // offset.
            Vector3 point = new Vector3(0f, 0f, player.Position.Z) + player.Forward * ahead + player.Right * ((int)lane * InfiniteObjectGenerator.instance!.slotDistance);
            // The ray starts 5 units above y = 0 and is 20 long, so it finds platforms down to 15
            // below. It fails when no platform has been laid that far ahead, which limits how
            // large a distance a test can ask for.
            Assert.True(S.World.Physics.Raycast(point + Vector3.UnitY * 5f, -Vector3.UnitY, out RaycastHit hit, 20f, S.World.Layers.GetMask("Platform")));
            // The collider that was hit may sit on the platform's own entity or on a direct child
            // of it, so the parent is tried second.
            PlatformObject platform = hit.Entity.GetComponent<PlatformObject>() ?? hit.Entity.Parent!.GetComponent<PlatformObject>()!;
            point.Y = hit.Point.Y;
            // The point now lies on the platform's surface. Orient also ties the object to the
            // platform, which carries it along as the track moves, and it is activated once it is
            // in place.
            obj.Orient(platform, point, Quaternion.Identity);
            obj.Activate();
            return obj;
        }

        /// <summary>Runs frames until the run ends or the time is up; swipes once when the obstacle is near.</summary>
        public void Run(float seconds, CollidableObject? swipeAt = null, Gesture gesture = Gesture.SwipeUp, float swipeDistance = 4f)
        {
            bool swiped = false;
            // Sixty frames make a second: Run(3f) steps at most 180 frames and stops early when
            // the run ends.
            for (int i = 0; i < seconds * 60 && Game.IsGameActive(); i++)
            {
                // The gap is measured along Z alone. The flag limits this to one swipe, since the
                // condition stays true on the following frames and after the obstacle has been
                // passed.
                if (swipeAt != null && !swiped && swipeAt.Transform.Position.Z - S.PlayerTransform.Position.Z < swipeDistance)
                {
                    S.Swipe(gesture);
                    swiped = true;
                }
                S.Step();
            }
            S.Step(); // the end of a run is told at the end of the frame of the hit
        }

        /// <summary>
        /// The element reads from the document's memory, so the report must not be disposed while
        /// it is in use. Last throws if no run has been recorded.
        /// </summary>
        public JsonElement LastRun(JsonDocument report) => report.RootElement.GetProperty("runs").EnumerateArray().Last();

        /// <summary>
        /// Reads the stored value and not the manager's running count, so a check on it shows
        /// whether the run has been settled.
        /// </summary>
        public int Pref(string key) => S.World.Preferences.GetInt(key);

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// The character stays in the centre lane throughout, so the row of five gives 5 there and 0
    /// when it lies in the left lane.
    /// </summary>
    [Theory]
    [InlineData(SlotPosition.Center, 5)]
    [InlineData(SlotPosition.Left, 0)]
    public void A_coin_row_in_the_characters_lane_is_collected_and_each_coin_counted_once(SlotPosition lane, int expected)
    {
        using var st = new Stage();
        CollidableObject row = st.Place("Coin Row", 20f, lane);
        st.Game.StartGame(false);
        // At about 0.2 units a frame, 180 frames cover some 36 units, enough to pass a row placed
        // 20 ahead.
        st.Run(3f);
        Assert.True(st.Game.IsGameActive(), $"ended: {st.S.World.FindComponent<RunStatistics>()!.Current?.gameOverType} at {st.Data.GetScore()}");
        Assert.Equal(expected, st.Data.GetLevelCoins(true));
        // A coin flies to the character before it is done with; zero here means that no collection
        // is still under way when the results are compared.
        Assert.Equal(0, st.Game.FlyingCoinCount);
        // The collected coins went back into the row, switched off, at their places in it.
        var coins = new List<CoinObject>();
        row.Entity.GetComponentsInChildren(coins, true);
        // The search includes inactive objects and the row itself, which is also a CoinObject and
        // has to be left out. With the row in the left lane no coin is switched off, so the count
        // is 0.
        Assert.Equal(expected, coins.Count(c => c != row && !c.Entity.ActiveSelf && c.Transform.Parent == row.Transform));

        st.Game.PauseGame(true);
        st.Game.RestartGame(false); // quits the run: it is settled at once
        Assert.Equal(expected, st.Pref(DataManager.CoinsKey));
        using JsonDocument report = st.S.Report();
        JsonElement run = st.LastRun(report);
        Assert.Equal(expected, run.GetProperty("coins").GetInt32());
        Assert.Equal("Quit", run.GetProperty("gameOverType").GetString());
        // Exactly zero is required, so a change that allocates memory in the measured frames fails
        // here even if the coin counts stay right.
        Assert.Equal(0.0, report.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble());
    }

    /// <summary>
    /// Each template is met in three separate sessions: without a swipe, with the swipe that passes
    /// it, and with the opposite one. The first session also fixes which game over type the
    /// obstacle reports.
    /// </summary>
    [Theory]
    [InlineData("Log Barrier", Gesture.SwipeUp, "JumpObstacle")]
    [InlineData("Banner Bar", Gesture.SwipeDown, "DuckObstacle")]
    public void An_obstacle_ends_the_run_unless_the_character_jumps_or_slides_past_it(string template, Gesture pass, string gameOverType)
    {
        // Met head on, the run ends with the obstacle's kind.
        using (var st = new Stage())
        {
            st.Place(template, 20f);
            st.Game.StartGame(false);
            st.Run(4f);
            Assert.False(st.Game.IsGameActive());
            using JsonDocument report = st.S.Report();
            JsonElement run = st.LastRun(report);
            Assert.Equal(gameOverType, run.GetProperty("gameOverType").GetString());
            Assert.Equal(1, run.GetProperty("collisions").GetInt32());
        }
        // The right swipe just before it takes the character past; the wrong one does not.
        using (var st = new Stage())
        {
            CollidableObject obstacle = st.Place(template, 20f);
            st.Game.StartGame(false);
            st.Run(4f, obstacle, pass);
            Assert.True(st.Game.IsGameActive(), $"{template} was not passed with {pass}");
            // Being more than 5 units behind the character proves that the obstacle was really
            // passed; a run that was merely too short to reach it would also still be active.
            Assert.True(obstacle.Transform.Position.Z < st.S.PlayerTransform.Position.Z - 5f);
            Assert.Equal(0, st.Data.GetCollisionCount());
            Assert.False(st.S.Player.IsSliding); // a slide ends and gives the whole collider back
            // The slide halves the capsule, so a height of 2 shows that it was restored. In the
            // jump case the height should not have changed at all.
            Assert.Equal(2f, st.S.Player.GetComponent<CapsuleCollider>()!.Height);
        }
        using (var st = new Stage())
        {
            CollidableObject obstacle = st.Place(template, 20f);
            st.Game.StartGame(false);
            // Log Barrier is passed by swiping up, so here it gets a swipe down; Banner Bar gets
            // the reverse.
            st.Run(4f, obstacle, pass == Gesture.SwipeUp ? Gesture.SwipeDown : Gesture.SwipeUp);
            Assert.False(st.Game.IsGameActive());
        }
    }

    /// <summary>
    /// Barriers stand 20, 45 and 70 units ahead and no swipe is made, so at most three hits are
    /// possible. The expected count tells which one ended the run: with limit 0 and the chaser it
    /// is 2, and the barrier at 70 is not reached. With limit 3 the same chaser lets the second hit
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1, false)]  // the first hit ends the run
    [InlineData(3, true, 3, false)]  // two stumbles, the third hit ends it
    [InlineData(0, false, 3, true)]  // no limit and no chaser: hits never end a run
    [InlineData(0, true, 2, false)]  // no limit: the first hit brings the chaser close, the next one while it is close ends the run
    public void Hits_are_counted_and_end_the_run_at_the_limit(int maxCollisions, bool chaser, int collisions, bool stillRunning)
    {
        using var st = new Stage(maxCollisions, chaser: chaser);
        st.Place("Log Barrier", 20f);
        st.Place("Log Barrier", 45f);
        st.Place("Log Barrier", 70f);
        st.Game.StartGame(false);
        bool stumbled = false;
        // Steps by hand instead of calling Run, because stumbling passes and has to be sampled on
        // each frame. At about 0.2 units a frame, 540 frames cover roughly 108 units, well beyond
        // the last barrier.
        for (int i = 0; i < 9 * 60 && st.Game.IsGameActive(); i++)
        {
            st.S.Step();
            stumbled |= st.S.Player.IsStumbling;
        }
        // Needed for the same reason as the closing step in Run: the end of the run is announced
        // at the end of the frame of the hit.
        st.S.Step();
        Assert.Equal(collisions, st.Data.GetCollisionCount());
        Assert.Equal(stillRunning, st.Game.IsGameActive());
        Assert.True(stumbled); // every counted hit makes the character stumble, also the last
        if (!stillRunning)
        {
            using JsonDocument report = st.S.Report();
            Assert.Equal("JumpObstacle", st.LastRun(report).GetProperty("gameOverType").GetString());
        }
    }

    [Fact]
    public void A_revive_for_secondary_coins_continues_the_run_once_and_is_refused_without_them()
    {
        // Three secondary coins are exactly the price: the stored amount falls from 3 to 0 here,
        // while the second scenario starts with 2 and is refused.
        using (var st = new Stage(secondaryCoins: 3))
        {
            // Lies before the barrier, so five coins are already held when the run is stopped and
            // it can be seen whether the revive keeps them.
            st.Place("Coin Row", 10f);
            st.Place("Log Barrier", 30f);
            st.Game.StartGame(false);
            st.Run(5f);
            Assert.False(st.Game.IsGameActive());
            Assert.True(st.Game.RevivePending);
            Assert.Equal(0, st.Pref(DataManager.PlayCountKey)); // held back for the player's decision
            Assert.Equal(0, st.Pref(DataManager.CoinsKey));
            int score = st.Data.GetScore();

            st.Game.TryRevive();
            st.S.Step(3);
            Assert.True(st.Game.IsGameActive());
            Assert.True(st.S.Player.WithinReviveGracePeriod());
            Assert.Equal(0, st.Pref(DataManager.SecondaryCoinsKey));
            Assert.True(st.Data.GetScore() <= score); // the track was moved back
            Assert.Equal(5, st.Data.GetLevelCoins(true)); // the run goes on with what it had
            st.S.Step(120); // the barrier comes again within the grace time and is ignored
            Assert.True(st.Game.IsGameActive());
            Assert.Equal(1, st.Data.GetCollisionCount());

            st.Place("Log Barrier", 25f); // the run already has its one hit: the next one ends it
            st.Run(5f);
            Assert.False(st.Game.IsGameActive());
            Assert.False(st.Game.RevivePending); // one revive a run: settled at once
            // The count is 1 and not 2, because the stop before the revive and this one belong to
            // the same run.
            Assert.Equal(1, st.Pref(DataManager.PlayCountKey));
            Assert.Equal(5, st.Pref(DataManager.CoinsKey));
            using JsonDocument report = st.S.Report();
            // The report also holds a single record for both halves. Its two collisions are the
            // hit before the revive and the one after it, and its five coins come from the first
            // half.
            JsonElement run = Assert.Single(report.RootElement.GetProperty("runs").EnumerateArray());
            Assert.True(run.GetProperty("revived").GetBoolean());
            Assert.Equal(2, run.GetProperty("collisions").GetInt32());
            Assert.Equal(5, run.GetProperty("coins").GetInt32());
        }
        using (var st = new Stage(secondaryCoins: 2))
        {
            st.Place("Log Barrier", 20f);
            st.Game.StartGame(false);
            st.Run(4f);
            // With too few coins no decision is awaited, so the run is settled at once and the
            // play count is already stored.
            Assert.False(st.Game.RevivePending);
            Assert.Equal(1, st.Pref(DataManager.PlayCountKey));
            // Asking for a revive when none is pending must change nothing. Ten more frames give a
            // wrongly started revive time to show.
            st.Game.TryRevive();
            st.S.Step(10);
            Assert.False(st.Game.IsGameActive());
            Assert.Equal(2, st.Pref(DataManager.SecondaryCoinsKey));
        }
    }

    [Fact]
    public void Quitting_a_paused_run_settles_it_even_when_a_revive_could_be_bought()
    {
        // Ten coins are more than a revive costs, so one would be affordable. The three gems
        // collected on the way bring the stored total to 13.
        using var st = new Stage(secondaryCoins: 10);
        st.Place("Gem Row", 15f);
        st.Game.StartGame(false);
        // 150 frames at about 0.2 units cover some 30 units: past the gems at 15 and beyond the 20
        // units checked at the end.
        st.Run(2.5f);
        st.Game.PauseGame(true);
        st.Game.BackToMainMenu(true);
        Assert.False(st.Game.GamePaused);
        Assert.Equal(1, st.Pref(DataManager.PlayCountKey));
        Assert.Equal(13, st.Pref(DataManager.SecondaryCoinsKey));
        using JsonDocument report = st.S.Report();
        JsonElement run = st.LastRun(report);
        Assert.Equal("Quit", run.GetProperty("gameOverType").GetString());
        Assert.Equal(3, run.GetProperty("secondaryCoins").GetInt32());
        Assert.True(run.GetProperty("distance").GetDouble() > 20.0);
    }

    [Fact]
    public void Coins_still_flying_when_the_run_ends_are_counted_once_and_none_is_lost()
    {
        using var st = new Stage();
        CollidableObject row = st.Place("Coin Row", 15f);
        st.Game.StartGame(false);
        // Stops on the first frame that has a coin in flight, so that the run is ended in the
        // middle of a collection. The limit of 180 frames keeps a failure from looping forever.
        for (int i = 0; i < 180 && st.Game.FlyingCoinCount == 0; i++) st.S.Step();
        Assert.True(st.Game.FlyingCoinCount > 0);
        st.Game.GameOver(GameOverType.Wall, true);
        // Thirty frames leave time for the flights to be finished or called off before anything is
        // counted.
        st.S.Step(30);

        var coins = new List<CoinObject>();
        row.Entity.GetComponentsInChildren(coins, true);
        int taken = coins.Count(c => c != row && !c.Entity.ActiveSelf);
        // Between 1 and 4 of the five coins shows that the run ended partway through the row. With
        // 0 or 5 the test would not have met the case it is about.
        Assert.InRange(taken, 1, 4);
        Assert.Equal(0, st.Game.FlyingCoinCount);
        Assert.DoesNotContain(coins, c => c.IsCollecting);
        Assert.Equal(taken, st.Pref(DataManager.CoinsKey)); // stored with the run's results
        // The switched-off coins, the stored total and the level's count must agree. A lost flight
        // would make the totals smaller than the coins taken, and a double count would make them
        // larger.
        Assert.Equal(taken, st.Data.GetLevelCoins(true));
    }

    /// <summary>
    /// The band set below reaches from 3 to 6 units, and the cases lie under, inside and over it.
    /// One tap is made in each, so a crate that is not struck is run into and counts as a hit.
    /// </summary>
    [Theory]
    [InlineData(2f, false)] // too close: not struck, the character runs into it
    [InlineData(4.5f, true)] // within the band: destroyed, the character runs through its remains
    [InlineData(7f, false)] // out of reach
    public void A_tap_strikes_a_destructible_obstacle_only_within_the_attack_band(float tapDistance, bool destroyed)
    {
        using var st = new Stage();
        st.S.Player.attackType = AttackType.Fixed;
        st.S.Player.closeAttackDistance = 3f;
        st.S.Player.farAttackDistance = 6f;
        var crate = (ObstacleObject)st.Place("Crate Stack", 25f);
        st.Game.StartGame(false);
        // The tap lands a few frames after it is queued; the character closes about 0.2 units a frame.
        for (int i = 0; i < 240 && crate.Transform.Position.Z - st.S.PlayerTransform.Position.Z > tapDistance + 0.6f; i++) st.S.Step();
        // The extra 0.6 in the loop is about three frames of running. For the 4.5 case it stops
        // once the gap is 5.1 or less, and the tap is acted on at roughly 4.5.
        st.S.Swipe(Gesture.Tap);
        st.S.Step(5);
        // A struck crate stops colliding at once, before the character reaches it; the run that
        // follows shows that it can be run through.
        Assert.Equal(destroyed, !crate.CollidesWithPlayer);
        st.Run(3f);
        Assert.Equal(destroyed, st.Game.IsGameActive());
        Assert.Equal(destroyed ? 0 : 1, st.Data.GetCollisionCount());
    }

    [Fact]
    public void A_slide_is_refused_in_the_air_and_a_pause_keeps_only_what_was_left_of_it()
    {
        using var st = new Stage();
        PlayerController p = st.S.Player;
        st.Game.StartGame(false);
        st.S.Step(30);
        st.S.Swipe(Gesture.SwipeUp);
        // The swipe is acted on some frames after it is queued, so the test waits up to ten frames
        // for the take-off.
        for (int i = 0; i < 10 && !p.InAir(); i++) st.S.Step();
        Assert.True(p.InAir(), $"slope {p.AbovePlatform(false)}");
        // Called directly and not by a swipe, so the refusal has to come from the controller
        // itself.
        p.Slide();
        Assert.False(p.IsSliding);
        // A second is allowed for landing; in the air the next slide would be refused as well.
        st.S.Step(60);

        p.Slide();
        Assert.True(p.IsSliding);
        Assert.Equal(1f, p.GetComponent<CapsuleCollider>()!.Height);
        st.S.Step(15); // a quarter of a second of the slide
        st.Game.PauseGame(true);
        // Two seconds of pause are longer than the whole slide of 0.75 s. A timer that went on
        // running would have ended it here.
        st.S.Step(120);
        Assert.True(p.IsSliding);
        st.Game.PauseGame(false);
        st.S.Step(24); // 0.4 s: the half second that was left has not run out
        Assert.True(p.IsSliding);
        // 24 + 12 frames make 0.6 s since the pause, more than the 0.5 s that was left.
        st.S.Step(12);
        Assert.False(p.IsSliding);
        Assert.Equal(2f, p.GetComponent<CapsuleCollider>()!.Height);
        // The centre has to return together with the height: a capsule of height 2 centred at 1
        // has its foot at 0.
        Assert.Equal(1f, p.GetComponent<CapsuleCollider>()!.Center.Y);
    }

    [Fact]
    public void A_rolling_cart_starts_towards_the_character_once_near_and_ends_the_run_unless_jumped()
    {
        using var st = new Stage();
        var cart = (MovingObstacleObject)st.Place("Rolling Cart", 60f);
        st.Game.StartGame(false);
        // Half a second brings the character only about 6 of the 60 units closer, so the cart must
        // still be standing.
        st.S.Step(30);
        Assert.False(cart.IsMoving);
        st.Run(5f);
        Assert.True(cart.IsMoving);
        Assert.False(st.Game.IsGameActive());
        using JsonDocument report = st.S.Report();
        Assert.Equal("JumpObstacle", st.LastRun(report).GetProperty("gameOverType").GetString());
    }

    [Fact]
    public void A_rolling_cart_runs_by_its_bodys_velocity_on_the_platform_and_is_held_kinematic_while_paused()
    {
        // With a limit of 3 a single hit by the cart would not end the run before the checks are
        // done.
        using var st = new Stage(maxCollisions: 3);
        var cart = (MovingObstacleObject)st.Place("Rolling Cart", 80f);
        var body = cart.GetComponent<RigidBody>()!;
        // Gives the cart an animation for the pause to stop. The clip loops, so it cannot end by
        // itself and make the check during the pause pass for the wrong reason.
        var wheels = cart.Entity.AddComponent<ClipPlayer>();
        wheels.clips = new[] { new AnimationClip { name = "roll", length = 1f, wrapMode = WrapMode.Loop } };
        cart.obstacleAnimation = wheels;
        wheels.Play();
        st.Game.StartGame(false);
        for (int i = 0; i < 600 && !cart.IsMoving; i++) st.S.Step();
        Assert.True(cart.IsMoving);
        st.S.Step(10);
        float ground = cart.Transform.Position.Y;
        // Measured in the cart's own axes, so that its forward speed appears on Z whichever way it
        // faces in the world.
        Vector3 local = cart.Transform.InverseTransformDirection(cart.Velocity);
        Assert.Equal(cart.forwardSpeed, local.Z, 3);
        Assert.Equal(0f, local.Y, 3); // pulled down 3 a step, held up by the platform
        Assert.False(body.isKinematic);

        st.Game.PauseGame(true);
        // Taken after the pause began, so the comparison can be exact: neither the cart nor the
        // track carrying it may move in these 30 frames.
        Vector3 at = cart.Transform.Position;
        st.S.Step(30);
        Assert.True(body.isKinematic);
        Assert.Equal(Vector3.Zero, cart.Velocity);
        Assert.Equal(at, cart.Transform.Position);
        Assert.False(wheels.IsPlaying()); // its animation stopped

        st.Game.PauseGame(false);
        Assert.True(wheels.IsPlaying("roll"));
        st.S.Step(5);
        Assert.False(body.isKinematic);
        Assert.Equal(cart.forwardSpeed, cart.Transform.InverseTransformDirection(cart.Velocity).Z, 3);
        // Compared with the height before the pause: the cart must neither sink into the platform
        // nor be lifted by the switch to kinematic and back.
        Assert.Equal(ground, cart.Transform.Position.Y, 3);
    }

    /// <summary>How high the character is above the platform under it.</summary>
    private static float HeightAboveGround(Stage st)
    {
        // The ray starts 1 unit above the character's position, so that it does not begin in the
        // surface itself, and that unit is subtracted again. Standing on the ground gives 1 - 1 =
        // 0, riding the carpet 16 - 1 = 15. It fails if no platform lies within the 50 units.
        Vector3 p = st.S.PlayerTransform.Position;
        Assert.True(st.S.World.Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit, 50f, st.S.World.Layers.GetMask("Platform")));
        return hit.Distance - 1f;
    }

    /// <summary>
    /// The collision limit is 1, so a single counted hit at either obstacle would end the run. The
    /// carpet carries the character above them, while the other two let it run through.
    /// </summary>
    [Theory]
    [InlineData("Power-Up Invincibility", "Log Barrier")]
    [InlineData("Power-Up Speed Increase", "Crate Stack")]
    [InlineData("Power-Up Carpet", "Banner Bar")]
    public void A_power_up_run_into_on_the_track_takes_the_character_through_obstacles_unhurt(string powerUp, string obstacle)
    {
        using var st = new Stage();
        CollidableObject taken = st.Place(powerUp, 10f);
        st.Place(obstacle, 30f);
        st.Place(obstacle, 45f);
        st.Game.StartGame(false);
        st.Run(4f);
        Assert.True(st.Game.IsGameActive());
        Assert.Equal(0, st.Data.GetCollisionCount());
        Assert.False(taken.Entity.ActiveSelf); // collected: it left the track
        // The power-up lasts 8 s and the run 4 s, so it must still be the active one.
        Assert.Equal(((PowerUpObject)taken).powerUpType, PowerUpManager.instance!.GetActivePowerUp());
        Assert.True(GUIManager.instance!.inGameActivePowerUp!.Entity.ActiveInHierarchy);
    }

    /// <summary>
    /// The collision is reported directly to the game, so the carpet's height plays no part and
    /// only the rule for counting is tested. None is the control case without a power-up.
    /// </summary>
    [Theory]
    [InlineData(PowerUpTypes.Invincibility, 0)]
    [InlineData(PowerUpTypes.SpeedIncrease, 0)]
    [InlineData(PowerUpTypes.carpet, 1)]       // the carpet lifts the character over the track; a hit still counts
    [InlineData(PowerUpTypes.DoubleCoin, 1)]
    [InlineData(PowerUpTypes.None, 1)]
    public void Only_invincibility_and_speed_let_an_obstacle_hit_through(PowerUpTypes running, int counted)
    {
        using var st = new Stage(maxCollisions: 3);
        var obstacle = (ObstacleObject)st.Place("Log Barrier", 40f);
        st.Game.StartGame(false);
        st.S.Step();
        if (running != PowerUpTypes.None) st.Game.ActivatePowerUp(running, true);
        st.Game.ObstacleCollision(obstacle, obstacle.Transform.Position);
        Assert.Equal(counted, st.Data.GetCollisionCount());
    }

    /// <summary>
    /// Three sessions: five coins count as 10 with the doubler; the magnet fetches a row from the
    /// left lane, where the character alone would get none; and the magnet is switched off by a
    /// restart as well as by the end of a run.
    /// </summary>
    [Fact]
    public void Double_coins_count_each_coin_twice_and_the_magnet_pulls_in_a_row_from_another_lane_until_a_restart()
    {
        using (var st = new Stage())
        {
            st.Place("Power-Up Double Coin", 10f);
            st.Place("Coin Row", 25f);
            st.Game.StartGame(false);
            st.Run(4f);
            Assert.Equal(10, st.Data.GetLevelCoins(true));
        }
        using (var st = new Stage())
        {
            st.Place("Power-Up Coin Magnet", 10f);
            st.Place("Coin Row", 25f, SlotPosition.Left);
            st.Game.StartGame(false);
            st.Run(4f);
            Assert.Equal(5, st.Data.GetLevelCoins(true));
            // The character has not left the centre lane, so the five coins can only have come by
            // the magnet.
            Assert.Equal(SlotPosition.Center, st.S.Player.GetCurrentSlotPosition());
            Entity magnet = st.S.Player.coinMagnetTrigger!;
            Assert.True(magnet.ActiveSelf);

            st.Game.PauseGame(true);
            st.Game.RestartGame(false);
            Assert.False(magnet.ActiveSelf);
            Assert.Equal(PowerUpTypes.None, PowerUpManager.instance!.GetActivePowerUp());
            Assert.False(GUIManager.instance!.inGameActivePowerUp!.Entity.ActiveSelf);
        }
        using (var st = new Stage())
        {
            st.Place("Power-Up Coin Magnet", 10f);
            st.Game.StartGame(false);
            // Two seconds are enough to reach the power-up at 10 units and stay well within its 8
            // s, so the magnet is switched off by the end of the run and not by its own timer.
            st.Run(2f);
            Entity magnet = st.S.Player.coinMagnetTrigger!;
            Assert.True(magnet.ActiveSelf);
            st.Game.GameOver(GameOverType.Wall, true); // the running power-up's effects end with the run
            Assert.False(magnet.ActiveSelf);
            Assert.False(st.S.Player.powerUpParticleSystem[(int)PowerUpTypes.CoinMagnet]!.IsEmitting);
        }
    }

    [Fact]
    public void The_carpet_lifts_the_character_15_units_for_20_seconds_and_then_it_lands_with_gravity_minus_15()
    {
        using var st = new Stage();
        st.Place("Power-Up Carpet", 10f);
        st.Game.StartGame(false);
        st.Run(3f);
        PlayerController player = st.S.Player;
        Assert.True(player.OnCarpet);
        Assert.True(player.showCarpet!.ActiveSelf);
        Assert.Equal(15f, HeightAboveGround(st), 1);
        // While the carpet carries the character, gravity is off and turns are taken
        // automatically; both must change back on landing.
        Assert.Equal((0f, true), (player.gravity, player.autoTurn));

        // About 13 s have now passed since the start and the lift came after roughly one, so this
        // lies between the 8 s and the 20 s.
        st.Run(10f); // the power-up's own 8 s are over; the carpet stays until 20 s after the lift
        Assert.Equal(PowerUpTypes.None, PowerUpManager.instance!.GetActivePowerUp());
        Assert.True(player.OnCarpet);
        Assert.Equal(15f, HeightAboveGround(st), 1);

        // Brings the total to about 23 s, which leaves some two seconds after the carpet's end for
        // the character to come down.
        st.Run(10f); // down like the second half of a jump
        Assert.True(st.Game.IsGameActive());
        Assert.False(player.OnCarpet);
        Assert.False(player.showCarpet.ActiveSelf);
        Assert.Equal((-15f, false), (player.gravity, player.autoTurn));
        Assert.Equal(0f, HeightAboveGround(st), 2);
    }

    [Fact]
    public void A_reset_on_the_carpet_takes_it_away_and_calls_off_its_landing()
    {
        using var st = new Stage();
        st.Place("Power-Up Carpet", 10f);
        st.Game.StartGame(false);
        st.Run(3f);
        PlayerController player = st.S.Player;
        Assert.True(player.OnCarpet);
        Assert.Equal(1, player.World.DelayedCalls.Count); // the landing, 20 s after the lift

        // Resets the character while the run goes on, well before the 20 s are over.
        player.ResetValues(false);
        st.Run(0.1f);
        Assert.False(player.OnCarpet);
        Assert.False(player.showCarpet!.ActiveSelf);
        // The queued landing must be gone. Left in place, it would fire later on a character that
        // is no longer on a carpet.
        Assert.Equal(0, player.World.DelayedCalls.Count);
    }
}
