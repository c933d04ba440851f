namespace Trekline.Game;

/// <summary>How a run ended.</summary>
public enum GameOverType
{
    Wall = 0,
    JumpObstacle = 1,
    DuckObstacle = 2,
    Pit = 3,
    Quit = 4,
}
