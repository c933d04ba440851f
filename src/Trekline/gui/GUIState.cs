namespace Trekline.Game;

/// <summary>The screen the game is showing.</summary>
public enum GUIState
{
    MainMenu = 0,
    InGame = 1,
    EndGame = 2,
    Store = 3,
    Stats = 4,
    Pause = 5,
    Tutorial = 6,
    Missions = 7,
    InGameMissions = 8,
    Inactive = 9,
}
