/*
 * Exercises the store: browsing characters and power-ups, buying them, leaving it again and the
 * model shown as a preview. StoreWorld fills the catalogue with three characters and one preview
 * template per power-up, then builds the panels, buttons and a camera with the two preview spots.
 * Its tests work through Click and Tap, which also step frames, and read the outcome from Shows,
 * Clones, DataManager and the preferences. StorePreviewPlacementTests repeats the placement check
 * in a full game session, where the camera has moved along with a run.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.Player;
using static Trekline.Tests.ScreenBuilder;

namespace Trekline.Tests.Gui;

/// <summary>
/// A game world with the store screen: three characters (the third with a player controller and
/// a component of its own, as a real character has), the store's labels, buttons and preview spots.
/// </summary>
internal sealed class StoreWorld
{
    public StoreWorld(MemoryPreferences? preferences = null)
    {
        Game = new GameWorld(preferences: preferences, catalogue: s =>
        {
            // The four arrays are read by the same index, so a further character needs an entry in
            // each of them and a higher count. Index 1 is Second at 500 coins, which the purchase
            // tests count on.
            s.characterCount = 3;
            s.characterTitle = new[] { "First", "Second", "Third" };
            s.characterDescription = new[] { "one", "two", "three" };
            s.characterCost = new[] { 0, 500, 900 };
            s.characterTemplate = new[] { Runner("FirstRunner", false), Runner("SecondRunner", false), Runner("ThirdRunner", true) };
            // The names end in "Preview", as in "MagnetPreview", which lets Clones tell power-up
            // previews from characters.
            s.powerUpTemplate = s.powerUpTitle.Select(t => Runner(t + "Preview", false)).ToArray();
            Build(s.Entity);
        });
    }

    public GameWorld Game { get; }
    public GUIManager Gui { get; private set; } = null!;
    public Transform CharacterSpot { get; private set; } = null!;

    /// <summary>
    /// Templates are made with new Entity and not through the world, so Clones does not count them.
    /// The arm gives each one a child with components of its own, so that checks on a clone cover
    /// its whole tree. As "FirstRunner Arm" does not end in "Runner", one clone is still counted
    /// once.
    /// </summary>
    private static Entity Runner(string name, bool controller)
    {
        var template = new Entity(name);
        template.AddComponent<MeshRenderer>();
        template.AddComponent<Recorder>();
        var part = new Entity(name + " Arm");
        part.AddComponent<MeshRenderer>();
        part.AddComponent<Recorder>();
        part.Transform.SetParent(template.Transform);
        if (controller)
        {
            template.AddComponent<CapsuleCollider>();
            template.AddComponent<PlayerController>();
        }
        return template;
    }

    private void Build(Entity game)
    {
        World world = game.World!;
        Entity canvas = world.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();
        Gui = game.AddComponent<GUIManager>();
        Gui.showPanelsByState = true;
        Gui.mainMenuPanel = Panel(canvas, "Main Menu");
        Gui.endGamePanel = Panel(canvas, "End Game");
        Gui.storePanel = Panel(canvas, "Store");
        Entity store = Gui.storePanel;
        Gui.storeTitle = Label(store, "Title");
        Gui.storeDescription = Label(store, "Description");
        Gui.storeCoins = Label(store, "Coins");
        Gui.storeBuyButton = Button(store, "BuyButton", ClickType.StorePurchase).Entity;
        // The toggle's text sits on a label under the button and names the list to switch to:
        // "Power Ups" while characters are shown and "Characters" while power-ups are.
        Gui.storePowerUpSelectionButton = Label(Button(store, "PowerUpsButton", ClickType.StoreTogglePowerUps).Entity, "PowerUps Text");
        Button(store, "PreviousButton", ClickType.StorePrevious).key = "left";
        Button(store, "NextButton", ClickType.StoreNext).key = "right";
        Gui.storeBackToMainMenuButton = Button(store, "BackToMenu", ClickType.MainMenuFromStore).Entity;
        Gui.storeBackToEndGameButton = Button(store, "BackToEndGame", ClickType.EndGameFromStore).Entity;
        // Both back buttons listen to escape. The store shows one of them at a time, depending on
        // where it was opened, so the key leads back to the right screen.
        Gui.storeBackToMainMenuButton.GetComponent<Button>()!.key = "escape";
        Gui.storeBackToEndGameButton.GetComponent<Button>()!.key = "escape";
        Button(Gui.mainMenuPanel, "StoreButton", ClickType.Store);
        Button(Gui.endGamePanel, "EndGameStoreButton", ClickType.Store);
        Entity camera = world.CreateEntity("Camera");
        camera.Transform.Position = new Vector3(0, 3, -7);
        Entity spot = world.CreateEntity("Character Spot", camera);
        // Given relative to the camera. With the camera at (0, 3, -7) and not rotated, the spot
        // lies at (-1.5, 2.2, -3) in the world. The half turn below makes the expected rotation
        // differ from the default one, so a preview that ignored it would fail.
        spot.Transform.LocalPosition = new Vector3(-1.5f, -0.8f, 4f);
        spot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        CharacterSpot = spot.Transform;
        Gui.storeCharacterPreviewTransform = CharacterSpot;
        Gui.storePowerUpPreviewTransform = world.CreateEntity("Power-Up Spot", camera).Transform;
    }

    /// <summary>
    /// Steps one frame after the click, so callers see the store after it has been updated.
    /// </summary>
    public void Click(string name)
    {
        Game.World.Find(name)!.GetComponent<Button>()!.Click();
        Game.Test.Step();
    }

    /// <summary>
    /// Press and release take a frame each, so that repeated taps, as in "right right right", count
    /// as separate presses.
    /// </summary>
    public void Tap(string key)
    {
        Game.World.Input.SetKey(key, true);
        Game.Test.Step();
        Game.World.Input.SetKey(key, false);
        Game.Test.Step();
    }

    /// <summary>The store's texts and buy button, as one line to compare.</summary>
    public string Shows() => $"{Gui.storeTitle!.text} | {Gui.storeCoins!.text} | buy {(Gui.storeBuyButton!.ActiveSelf ? "shown" : "hidden")} | {Gui.storePowerUpSelectionButton!.text}";

    /// <summary>Clones of the templates still in the world (previews and the running character).</summary>
    /// <summary>Clones in the world (roots, and previews standing on the camera) whose names end so.</summary>
    public List<Entity> Clones(string suffix)
    {
        // Inactive entities are counted as well, so the running character is found even while the
        // store hides it. Entities already marked as destroyed are left out.
        var found = new List<Entity>();
        void Walk(Transform t)
        {
            Entity e = t.Entity;
            if (e.Name.EndsWith(suffix, StringComparison.Ordinal) && !e.IsDestroyed) found.Add(e);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (Entity root in Game.World.Roots) Walk(root.Transform);
        return found;
    }

    /// <summary>
    /// The owned characters are given by index from 0, so 2 means Third. Each is stored as a 1
    /// under its own key.
    /// </summary>
    public static MemoryPreferences Prefs(int coins, params int[] owned)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(DataManager.CoinsKey, coins);
        foreach (int c in owned) prefs.SetInt(string.Format(DataManager.CharacterPurchasedKey, c), 1);
        return prefs;
    }
}

public class StoreTests
{
    [Fact]
    public void The_store_opens_on_the_selected_character_with_the_runner_hidden()
    {
        // Third is both owned and selected, so the store must open on index 2 and show "Purchased"
        // in place of the price of 900.
        MemoryPreferences prefs = StoreWorld.Prefs(1200, 2);
        prefs.SetInt(DataManager.SelectedCharacterKey, 2);
        var s = new StoreWorld(prefs);
        Entity runner = s.Game.Manager.Character!;
        s.Click("StoreButton");
        Assert.Equal((GUIState.Store, false, true), (s.Gui.State, runner.ActiveSelf, s.Gui.storePanel!.ActiveSelf));
        Assert.Equal("Third | Purchased  (1200 Coins Available) | buy hidden | Power Ups", s.Shows());
        Assert.Equal("three", s.Gui.storeDescription!.text);
    }

    /// <summary>
    /// Three characters make a ring: left from index 0 gives 2, and three times right goes 1, 2, 0.
    /// The power-up rows use PowerUpTraits.Count, so that they still go once round the list when
    /// its length changes.
    /// </summary>
    public static TheoryData<string, string> Browsing => new()
    {
        { "left", "Third" },
        { "right right right", "First" },
        { "toggle left", PowerUpTraits.Count == 5 ? "Carpet" : "PowerUp" + (PowerUpTraits.Count - 1) }, // the last power-up
        { "toggle" + string.Concat(Enumerable.Repeat(" right", PowerUpTraits.Count)), "Double" },
        { "toggle right right toggle", "First" }, // back to the characters at the first one, not the selected one
        { "right toggle", "Double" },
    };

    [Theory]
    [MemberData(nameof(Browsing))]
    public void Browsing_wraps_around_and_switching_starts_at_the_first_item(string steps, string title)
    {
        var s = new StoreWorld();
        s.Click("StoreButton");
        foreach (string step in steps.Split(' '))
        {
            // The other words are key names and go to Tap as they stand.
            if (step == "toggle") s.Click("PowerUpsButton");
            else s.Tap(step);
        }
        Assert.Equal(title, s.Gui.storeTitle!.text);
    }

    /// <summary>
    /// The price is 500, so the rows lie above, at and just below it: 600 leaves 100, 500 leaves 0,
    /// and 499 buys nothing and keeps the selection at 0.
    /// </summary>
    public static TheoryData<int, string, int, int, bool> Purchases => new()
    {
        // coins, the store's line afterwards, coins left, selected character, owned
        { 600, "Second | Purchased  (100 Coins Available) | buy hidden | Power Ups", 100, 1, true },
        { 500, "Second | Purchased  (0 Coins Available) | buy hidden | Power Ups", 0, 1, true },
        { 499, "Second | Cost: 500  (499 Coins Available) | buy shown | Power Ups", 499, 0, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_a_character_takes_its_price_only_when_the_coins_suffice_and_selects_it(int coins, string shows, int left, int selected, bool owned)
    {
        var s = new StoreWorld(StoreWorld.Prefs(coins));
        s.Click("StoreButton");
        s.Tap("right");
        s.Click("BuyButton");
        Assert.Equal(shows, s.Shows());
        DataManager data = s.Game.Data;
        // The coins are compared in the data and in the preferences, as a purchase must be stored
        // at once and not only held in memory. A cost of -1 is how DataManager reports an owned
        // character.
        Assert.Equal((left, left, selected, owned), (data.GetTotalCoins(true), s.Game.Preferences.GetInt(DataManager.CoinsKey), data.GetSelectedCharacter(), data.GetCharacterCost(1) == -1));
    }

    [Fact]
    public void Browsing_selects_owned_characters_only_and_the_choice_runs_after_the_store()
    {
        // Second stays unowned and Third is owned, so two steps to the right meet both cases.
        var s = new StoreWorld(StoreWorld.Prefs(5000, 2));
        Entity first = s.Game.Manager.Character!;
        s.Click("StoreButton");
        s.Tap("right"); // Second, not owned: the selection stays
        Assert.Equal(0, s.Game.Data.GetSelectedCharacter());
        s.Tap("right"); // Third, owned: selected without a purchase
        Assert.Equal((2, 5000), (s.Game.Data.GetSelectedCharacter(), s.Game.Data.GetTotalCoins(true)));
        Assert.Same(first, s.Game.Manager.Character); // replaced only when the store is left
        s.Tap("escape");
        Assert.Equal((GUIState.MainMenu, true), (s.Gui.State, first.IsDestroyed));
        Entity third = s.Game.Manager.Character!;
        Assert.Equal(("ThirdRunner", true), (third.Name, third.ActiveSelf));
        // The clone's own controller must be the one registered for the world, or the run would be
        // steered through another character's.
        Assert.Same(third.GetComponent<PlayerController>(), PlayerController.For(s.Game.World));
        s.Game.Manager.StartGame(false);
        s.Game.Test.Step(10);
        Assert.Same(third, s.Game.Manager.Character);
    }

    [Fact]
    public void A_power_up_upgraded_to_its_last_level_cannot_be_bought_again()
    {
        // Enough for all three levels: 10000 - 400 - 500 = 9100 after two purchases, and 8500
        // after the third at 600.
        var s = new StoreWorld(StoreWorld.Prefs(10000));
        s.Click("StoreButton");
        s.Click("PowerUpsButton");
        s.Tap("right"); // Magnet: entries 3 to 5 of the price list, 400, 500 and 600
        Assert.Equal("Magnet | Cost: 400  (10000 Coins Available) | buy shown | Characters", s.Shows());
        s.Click("BuyButton");
        s.Click("BuyButton");
        Assert.Equal("Magnet | Cost: 600  (9100 Coins Available) | buy shown | Characters", s.Shows());
        s.Click("BuyButton");
        Assert.Equal("Magnet | Purchased  (8500 Coins Available) | buy hidden | Characters", s.Shows());
        s.Gui.PurchaseStoreItem(); // nothing left to buy: no level beyond the last, no coins taken
        // The level is checked in the data and under its stored key, so neither may have moved
        // past 3.
        Assert.Equal((3, 3, 8500), (s.Game.Data.GetPowerUpLevel(PowerUpTypes.CoinMagnet), s.Game.Preferences.GetInt("PowerUp1"), s.Game.Data.GetTotalCoins(true)));
    }

    [Fact]
    public void Back_returns_to_the_screen_the_store_was_opened_from()
    {
        var s = new StoreWorld();
        s.Click("StoreButton");
        Assert.Equal((true, false), (s.Gui.storeBackToMainMenuButton!.ActiveSelf, s.Gui.storeBackToEndGameButton!.ActiveSelf));
        s.Tap("escape");
        Assert.Equal((GUIState.MainMenu, true, false), (s.Gui.State, s.Gui.mainMenuPanel!.ActiveSelf, s.Gui.storePanel!.ActiveSelf));

        s.Game.Manager.StartGame(false);
        s.Game.Manager.GameOver(GameOverType.Wall, true);
        // Long enough for the end game screen to replace the HUD. No secondary coins were given,
        // so no revive comes in between.
        s.Game.Test.Step(70);
        Assert.Equal(GUIState.EndGame, s.Gui.State);
        s.Click("EndGameStoreButton");
        Assert.Equal((GUIState.Store, false, true), (s.Gui.State, s.Gui.storeBackToMainMenuButton.ActiveSelf, s.Gui.storeBackToEndGameButton.ActiveSelf));
        s.Tap("escape");
        Assert.Equal((GUIState.EndGame, true, false), (s.Gui.State, s.Gui.endGamePanel!.ActiveSelf, s.Gui.storePanel.ActiveSelf));
        // The store hides the running character, so leaving it has to show the character again on
        // this path too.
        Assert.True(s.Game.Manager.Character!.ActiveSelf);
    }

    [Fact]
    public void The_preview_is_a_still_clone_at_its_spot_replaced_by_each_item_and_gone_with_the_store()
    {
        var s = new StoreWorld();
        // Taken before the store opens. The preview of Third brings its own PlayerController,
        // which must not take the place of this one.
        PlayerController? running = PlayerController.For(s.Game.World);
        s.Click("StoreButton");
        s.Tap("left"); // Third: a character with a player controller of its own
        Entity preview = s.Gui.StoreItemPreview!;
        Assert.Equal("ThirdRunner", preview.Name);
        Assert.Same(running, PlayerController.For(s.Game.World));
        Assert.Equal(s.CharacterSpot.Position, preview.Transform.Position);
        // For unit quaternions a dot product near 1 means nearly the same rotation; the margin
        // allows for rounding.
        Assert.True(Quaternion.Dot(s.CharacterSpot.Rotation, preview.Transform.Rotation) > 0.9999f);
        int gui = s.Game.World.Layers.NameToLayer("GUI");
        // Renderers and colliders must stay enabled, and any other component in the clone's tree
        // must be off. The whole tree also has to be on the GUI layer.
        Assert.All(preview.GetComponentsInChildren<Component>(), c => Assert.True(c.Entity.Layer == gui && c.Enabled == (c is Renderer or Collider)));
        // The recorders must not have been given a frame, although the tap stepped two of them
        // while the clone stood there.
        Assert.All(preview.GetComponentsInChildren<Recorder>(), r => Assert.DoesNotContain(r.Journal, line => line.EndsWith(":frame", StringComparison.Ordinal)));

        // Goes from Third round to First, then to Double and on to Magnet. Each change makes a new
        // preview, so comparing the full list below shows that the earlier ones are gone.
        s.Tap("right");
        s.Click("PowerUpsButton");
        s.Tap("right");
        Assert.Equal(new[] { "MagnetPreview" }, s.Clones("Preview").Select(e => e.Name));
        Assert.Single(s.Clones("Runner")); // the running character alone
        s.Tap("escape");
        Assert.Null(s.Gui.StoreItemPreview);
        Assert.Empty(s.Clones("Preview"));
        Assert.Single(s.Clones("Runner"));
    }
}

/// <summary>The store's preview on the shipped content, opened from the menu and from the end of a run.</summary>
public class StorePreviewPlacementTests
{
    [Fact]
    public void The_character_preview_stands_on_its_spot_before_the_camera_from_the_menu_and_from_the_end_of_a_run()
    {
        using var s = new Trekline.Tests.Player.PlayerSession(seed: 3);
        void Click(string name) => s.World.Find(name)!.GetComponent<IClickable>()!.Click();
        Vector3 OnCamera()
        {
            Transform camera = s.World.Find("Main Camera")!.Transform;
            // Converts the preview's world position into the camera's space, where it can be
            // compared with the spot's local position. This holds only while the spot is a direct
            // child of the camera, which is checked before the store is first opened.
            return camera.InverseTransformPoint(GUIManager.For(s.World)!.StoreItemPreview!.Transform.Position);
        }
        Vector3 spot = GUIManager.For(s.World)!.storeCharacterPreviewTransform!.LocalPosition;
        Assert.Same(s.World.Find("Main Camera")!.Transform, GUIManager.For(s.World)!.storeCharacterPreviewTransform!.Parent); // the camera in the world, not its template

        Click("StoreButton");
        s.Step(30);
        Assert.True(Vector3.Distance(spot, OnCamera()) < 1e-3f);
        Click("BackButton");
        s.Step(10);

        Click("PlayButton");
        // Lets the run end without any input, for at most 3600 frames, so that a run that goes on
        // cannot hang the test.
        for (int i = 0; i < 60 * 60 && s.Game.IsGameActive(); i++) s.Step();
        s.Step(120); // the end-game screen; the camera stands where the run ended
        Click("StoreButton");
        s.Step(30);
        Assert.True(Vector3.Distance(spot, OnCamera()) < 1e-3f, $"the preview stood at {OnCamera()} before the camera, its spot at {spot}");
    }
}
