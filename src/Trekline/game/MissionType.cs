namespace Trekline.Game;

/// <summary>
/// The missions of the three chains: slot = value / 4 (distance, coins, games played),
/// step = value % 4 (novice, competent, expert, chain complete).
/// </summary>
public enum MissionType
{
    NoviceRunner = 0,
    CompetentRunner = 1,
    ExpertRunner = 2,
    RunnerComplete = 3,
    NoviceCoinCollector = 4,
    CompetentCoinCollector = 5,
    ExpertCoinCollector = 6,
    CoinCollectorComplete = 7,
    NovicePlayCount = 8,
    CompetentPlayCount = 9,
    ExpertPlayCount = 10,
    PlayCountComplete = 11,
    None = 12,
}
