namespace Trekline.Game;

/// <summary>The achievements of the game services, earned by completing the expert missions.</summary>
public enum SocialAchievementID
{
    ExpertRunner = 0,
    ExpertCoinCollector = 1,
    ExpertPlayer = 2,
}
