namespace Trekline.App;

/// <summary>
/// The main scene's entities that the program itself looks up by name (keyboard keys, the autoplay bot,
/// the session director). They are checked when the content loads, so a renamed button stops the game
/// at start with the name, not silently later.
/// </summary>
public static class MenuNames
{
    public const string PlayButton = "PlayButton";
    public const string PauseButton = "PauseButton";
    public const string ResumeButton = "ResumeButton";
    public const string RestartButton = "RestartButton";
    public const string EndGameButton = "EndGameButton";
    public const string HighScores = "High Scores";

    public static string[] All { get; } = { PlayButton, PauseButton, ResumeButton, RestartButton, EndGameButton, HighScores };
}
