/*
 * Tests the pictures that fly from the middle of the screen to the coin counter when coins are
 * collected. A coin's value is added to the run when its picture arrives, so a collected coin is
 * either in flight or counted, and the tests check both numbers together. Pictures come from a
 * pool under the effect's entity and are deactivated on arrival. The first class builds a small
 * scene where positions and speed are known; the second checks timing and displayed text in the
 * shipped scene.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.Tests.Player;

namespace Trekline.Tests.Gui;

/// <summary>
/// The coin effect in a small world with the real game flow, camera and character: a canvas with a
/// coin counter icon at the top left and the effect's pictures flying to it from below the centre.
/// Coins are handed over as the arriving coins hand them, through the game's <c>CoinCollected</c>.
/// </summary>
[Collection(AllocationCollection.Name)]
public class CoinGUICollectionTests
{
    private const float Speed = 1200f; // 20 reference pixels a frame
    /// <summary>
    /// Reference pixels from the screen's centre with y up, so this is 70 below it.
    /// </summary>
    private static readonly Vector2 Start = new(0f, -70f);

    private sealed class Effect
    {
        /// <summary>
        /// Builds the canvas, counter and effect inside the scene callback, so the settings are in
        /// place before the world runs. The callback also fills Counter and Coins, which therefore
        /// must not be read before the constructor returns.
        /// </summary>
        public Effect(int prespawnCache = 0, int screenWidth = 1280, int screenHeight = 720)
        {
            W = new PlayerWorld(scene: game =>
            {
                World world = game.World!;
                world.Screen.Width = screenWidth;
                world.Screen.Height = screenHeight;
                Entity canvas = world.CreateEntity("Canvas", game);
                canvas.AddComponent<Canvas>();
                Entity hud = world.CreateEntity("HUD Left", canvas);
                hud.AddComponent<Panel>();
                Counter = world.CreateEntity("Coins Icon", hud).AddComponent<Sprite>();
                (Counter.anchor, Counter.position, Counter.size) = (UIAnchor.TopLeft, new Vector2(58f, -50f), new Vector2(44f, 44f));

                // Made outside the world, as a template the effect takes its pictures from; it is
                // not shown itself.
                var picture = new Entity("CoinPicture");
                Sprite sprite = picture.AddComponent<Sprite>();
                (sprite.anchor, sprite.size, sprite.sprite) = (UIAnchor.Center, new Vector2(38f, 38f), "Coin");
                Coins = world.CreateEntity("Coin Collection", canvas).AddComponent<CoinGUICollection>();
                Coins.guiCoin = picture;
                Coins.collectionPoint = Counter.Transform;
                Coins.startPoint = new Vector3(Start, 0f);
                Coins.collectionSpeed = Speed;
                Coins.prespawnCache = prespawnCache;
            });
        }

        public PlayerWorld W { get; }
        public CoinGUICollection Coins { get; private set; } = null!;
        public Sprite Counter { get; private set; } = null!;
        /// <summary>
        /// Primary coins already added to the run; those still in flight are missing from it.
        /// </summary>
        public int Counted => W.Data.GetLevelCoins(true);

        /// <summary>The run has started and the camera has come to its place behind the character.</summary>
        public Effect InPlace()
        {
            W.Manager.StartGame(false);
            // The cap of 300 frames, 5 seconds, turns a camera that does not arrive into a failed
            // assertion and not an endless loop.
            for (int i = 0; i < 300 && !W.Camera.IsInGamePlace(); i++) W.Step();
            Assert.True(W.Camera.IsInGamePlace());
            return this;
        }

        /// <summary>Pictures flying now, in the order they started.</summary>
        public List<Sprite> Flying()
        {
            var all = new List<Sprite>();
            // Finds active children, so pooled pictures that are waiting for use are left out.
            Coins.Entity.GetComponentsInChildren(all);
            return all;
        }

        public void StepUntilIdle()
        {
            // Gives up after 120 frames, 2 seconds, so a picture that is stuck fails the test.
            for (int i = 0; i < 120 && Coins.GetAnimatingCoins() > 0; i++) W.Step();
            Assert.Equal(0, Coins.GetAnimatingCoins());
        }
    }

    [Fact]
    public void The_games_own_coin_count_adds_at_once_with_no_picture()
    {
        var e = new Effect();
        e.InPlace();
        // Calls the manager, not the effect: this is the direct count, to which the effect passes
        // a value when it is due.
        e.W.Manager.CoinCollected(3, true);
        e.W.Manager.CoinCollected(2, false);
        Assert.Equal(0, e.Coins.GetAnimatingCoins());
        Assert.Equal((3, 2), (e.W.Data.GetLevelCoins(true), e.W.Data.GetLevelCoins(false)));
    }

    public enum Moment { Menu, CameraTravelling, InPlace }

    [Theory]
    [InlineData(Moment.Menu, true, false)]
    [InlineData(Moment.CameraTravelling, true, false)]
    [InlineData(Moment.InPlace, false, false)]
    [InlineData(Moment.InPlace, true, true)]
    public void Only_primary_coins_with_the_camera_in_place_fly_the_rest_count_at_once(Moment moment, bool primary, bool flies)
    {
        var e = new Effect();
        if (moment == Moment.InPlace) e.InPlace();
        if (moment == Moment.CameraTravelling)
        {
            e.W.Manager.StartGame(false);
            e.W.Step(2);
            // Confirms the case is the one intended: the run has begun, but the camera has not
            // settled.
            Assert.True(e.W.Camera.IsInGameTransform() && !e.W.Camera.IsInGamePlace(), "the camera should still be on its way");
        }

        e.Coins.CoinCollected(1, primary);

        Assert.Equal(flies ? 1 : 0, e.Coins.GetAnimatingCoins());
        Assert.Equal(flies ? 1 : 0, e.Coins.PoolSize);
        Assert.Equal(flies ? 0 : 1, e.W.Data.GetLevelCoins(primary));
        // One second is longer than the flight, so a flying coin has landed; the total of 1 shows
        // it was counted once, and the other kind of coin stays at 0.
        e.W.Step(60);
        Assert.Equal(1, e.W.Data.GetLevelCoins(primary));
        Assert.Equal(0, e.W.Data.GetLevelCoins(!primary));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    [InlineData(1600, 600)]
    public void A_picture_flies_straight_at_its_speed_to_the_counter_and_adds_its_whole_value_there(int width, int height)
    {
        var e = new Effect(screenWidth: width, screenHeight: height).InPlace();
        e.Coins.CoinCollected(2, true); // a coin under the double-coin power-up
        Sprite picture = Assert.Single(e.Flying());
        Assert.Equal(Start, picture.position);

        Screen screen = e.W.World.Screen;
        e.Counter.GetScreenRect(screen, out Vector2 counter, out _);
        // The canvas scales with screen height, 720 being the reference. At 1920 by 1080 the scale
        // is 1.5, so the distance in reference pixels, and with it the flight time, depends on the
        // screen's shape and not on its resolution.
        float scale = screen.Height / 720f;
        var screenCentre = new Vector2(screen.Width, screen.Height) * 0.5f;
        Vector2 goal = (counter - screenCentre) / scale; // the counter's centre, in reference pixels from the screen's centre
        // Whole frames to cover the distance at 20 pixels each: 690 pixels make 34.5, so 35
        // frames. The small amount taken off keeps a rounding error on an exact multiple from
        // adding a frame.
        int frames = (int)MathF.Ceiling(Vector2.Distance(Start, goal) / (Speed / 60f) - 1e-3f);

        e.W.Step();
        Assert.Equal(Speed / 60f, Vector2.Distance(Start, picture.position), 2);
        Assert.Equal(0f, Cross(goal - Start, picture.position - Start), 1); // on the straight line to the counter
        // One step was taken above, so this stops one frame short of arrival.
        e.W.Step(frames - 2);
        Assert.Equal((1, 0), (e.Coins.GetAnimatingCoins(), e.Counted)); // counted as one picture while it flies
        e.W.Step();

        Assert.Equal((0, 2), (e.Coins.GetAnimatingCoins(), e.Counted));
        Assert.False(picture.Entity.ActiveSelf);
        picture.GetScreenRect(screen, out Vector2 arrived, out _);
        Assert.True(Vector2.Distance(counter, arrived) < 0.05f, $"arrived at {arrived}, the counter is at {counter}");
    }

    /// <summary>
    /// Zero when the two vectors lie on one line.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 5)]
    [InlineData(8, 8)]
    public void Quick_coins_get_a_picture_each_and_later_coins_reuse_them_without_allocating(int prespawnCache, int poolSize)
    {
        var e = new Effect(prespawnCache).InPlace();
        // The five coins start 3 frames apart and the flight takes longer than the 15 frames in
        // total, so all five are in the air together. That forces a pool of 0 or 3 to grow to 5,
        // while one of 8 keeps its size.
        for (int i = 0; i < 5; i++)
        {
            e.Coins.CoinCollected(1, true);
            e.W.Step(3);
        }
        Assert.Equal((5, poolSize), (e.Coins.GetAnimatingCoins(), e.Coins.PoolSize));
        Assert.Equal(5, e.Flying().Count);
        e.StepUntilIdle();
        Assert.Equal(5, e.Counted);

        e.W.Player.Enabled = false; // the track stands still: what is measured is the effect's own work
        // Counts how often the measuring helper runs the action, so the expected total does not
        // depend on its number of runs: each adds 3 rounds of 5 coins, hence 15.
        int measured = 0;
        long allocated = Allocations.Steady(() =>
        {
            measured++;
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < 5; i++)
                {
                    e.Coins.CoinCollected(1, true);
                    e.W.Step(3);
                }
                // Lets the five pictures land before the next round, so they are free for reuse
                // and the pool need not grow.
                e.W.Step(60);
            }
        });

        Assert.Equal((5 + 15 * measured, 0), (e.Counted, e.Coins.GetAnimatingCoins()));
        Assert.Equal(poolSize, e.Coins.PoolSize);
        Assert.Equal(poolSize, e.Coins.Entity.Transform.ChildCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_pause_holds_the_pictures_in_mid_air_and_they_fly_on_after_it()
    {
        var e = new Effect().InPlace();
        e.Coins.CoinCollected(1, true);
        e.W.Step(10);
        Sprite picture = Assert.Single(e.Flying());
        Vector2 held = picture.position;

        e.W.Manager.PauseGame(true);
        e.W.Step(120);
        Assert.Equal(held, picture.position);
        Assert.Equal((1, 0), (e.Coins.GetAnimatingCoins(), e.Counted));
        Assert.True(picture.Alpha < 1f, "a held picture is faded with the game behind the pause screen");

        e.W.Manager.PauseGame(false);
        // Back at full strength as soon as the pause ends, before any frame has run.
        Assert.Equal(1f, picture.Alpha);
        e.W.Step();
        // One normal step from the held place: the 120 paused frames are not made up for.
        Assert.Equal(Speed / 60f, Vector2.Distance(held, picture.position), 2);
        e.StepUntilIdle();
        Assert.Equal(1, e.Counted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_end_of_a_run_the_pictures_in_flight_are_counted_before_the_results_are_stored(bool quitWhilePaused)
    {
        var e = new Effect().InPlace();
        // Values 1 and 2 in flight and a secondary 4 already counted, so the stored totals of 3
        // and 4 show that no kind is lost, doubled or mixed up.
        e.Coins.CoinCollected(1, true);
        e.W.Step(5);
        e.Coins.CoinCollected(2, true);
        e.Coins.CoinCollected(4, false); // secondary coins are counted at once
        Assert.Equal(2, e.Coins.GetAnimatingCoins());

        if (quitWhilePaused)
        {
            e.W.Manager.PauseGame(true);
            // Leaving from the pause screen ends the run without a GameOver, so the pictures must
            // be counted on this path too.
            e.W.Manager.RestartGame(false);
        }
        else
        {
            e.W.Manager.GameOver(GameOverType.Wall, true);
            e.W.Step(); // told at the end of the frame of the hit
        }

        Assert.Equal(0, e.Coins.GetAnimatingCoins());
        Assert.Empty(e.Flying());
        Assert.Equal(3, e.W.World.Preferences.GetInt(DataManager.CoinsKey));
        Assert.Equal(4, e.W.World.Preferences.GetInt(DataManager.SecondaryCoinsKey));
    }
}

/// <summary>The coin effect as the shipped main scene sets it up, on a coin row put in the character's lane.</summary>
public class ShippedCoinEffectTests
{
    [Fact]
    public void Each_coin_of_a_row_flies_to_the_counter_in_about_half_a_second_and_the_pause_screen_counts_the_ones_on_the_way()
    {
        using var st = new CollidableScenarioTests.Stage();
        st.Place("Coin Row", 30f);
        st.Game.StartGame(false);
        CoinGUICollection effect = CoinGUICollection.instance!;
        int frame = 0;
        // Runs until the character reaches the row and the first coin takes off; the first picture
        // is then in flight and nothing is counted yet.
        while (frame < 300 && effect.GetAnimatingCoins() == 0) { st.S.Step(); frame++; }
        Assert.Equal((1, 0), (effect.GetAnimatingCoins(), st.Data.GetLevelCoins(true)));
        int started = frame;
        while (frame < 300 && st.Data.GetLevelCoins(true) == 0) { st.S.Step(); frame++; }
        // Frames over 60 give seconds, so 24 to 36 frames pass.
        Assert.InRange((frame - started) / 60f, 0.4f, 0.6f);
        Assert.Equal("1", GUIManager.instance!.inGameCoins!.text);

        Assert.True(effect.GetAnimatingCoins() > 0, "the next coins of the row are on their way");
        int flying = effect.GetAnimatingCoins();
        st.Game.PauseGame(true);
        // The pause text adds the pictures held in flight to the one coin already counted, so the
        // player sees the full number collected.
        Assert.Equal((1 + flying).ToString(), GUIManager.instance!.pauseCoins!.text);
        st.Game.PauseGame(false);

        st.Run(2f);
        // Exactly 5 after the pause: the coins included in the pause text are not added a second
        // time when they land.
        Assert.Equal((5, 0), (st.Data.GetLevelCoins(true), effect.GetAnimatingCoins()));
        Assert.Equal("5", GUIManager.instance!.inGameCoins!.text);
    }
}
