namespace Trekline.Game;

/// <summary>What a button of the screens does when it is clicked.</summary>
public enum ClickType
{
    StartGame = 0,
    Stats = 1,
    Store = 2,
    EndGame = 3,
    Restart = 4,
    MainMenu = 5,
    MainMenuRestart = 6,
    Pause = 7,
    Resume = 8,
    ToggleTutorial = 9,
    Missions = 10,
    StorePurchase = 11,
    StoreNext = 12,
    StorePrevious = 13,
    StoreTogglePowerUps = 14,
    MainMenuFromStore = 15,
    EndGameFromStore = 16,
    Facebook = 17,
    Twitter = 18,
    Revive = 19,
    EndGameFromRevive = 20,
    Quit = 21,
    Settings = 22,
}
