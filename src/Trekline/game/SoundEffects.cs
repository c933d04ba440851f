namespace Trekline.Game;

/// <summary>The short sounds of the game, each with its clip on the audio manager.</summary>
public enum SoundEffects
{
    ObstacleCollisionSoundEffect = 0,
    CoinSoundEffect = 1,
    PowerUpSoundEffect = 2,
    GameOverSoundEffect = 3,
    GUITapSoundEffect = 4,
}
