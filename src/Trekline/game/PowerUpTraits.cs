namespace Trekline.Game;

/// <summary>What the game asks of one power-up besides its catalogue entries (title, description, template, lengths, prices).</summary>
/// <param name="Type">The power-up; rows are in <see cref="PowerUpTypes"/> order, which is also the order of the catalogue's arrays and of the "PowerUp{0}" keys.</param>
/// <param name="Picture">The atlas picture of the in-game indicator (see <see cref="GamePictures"/>).</param>
/// <param name="ProtectsFromHits">Obstacle hits are ignored while it runs, and it takes the character through jump and turn triggers by itself.</param>
/// <param name="CoinValue">What a coin collected while it runs is worth.</param>
public readonly record struct PowerUpTrait(PowerUpTypes Type, string Picture, bool ProtectsFromHits, int CoinValue);

/// <summary>
/// The one table of power-up traits. A new power-up is its enumeration value (before
/// <see cref="PowerUpTypes.None"/>), its row here, and its content: catalogue entries, a track object
/// and a picture.
/// </summary>
public static class PowerUpTraits
{
    private static readonly PowerUpTrait[] Rows =
    {
        new(PowerUpTypes.DoubleCoin, "DoubleCoin", ProtectsFromHits: false, CoinValue: 2),
        new(PowerUpTypes.CoinMagnet, "CoinMagnet", ProtectsFromHits: false, CoinValue: 1),
        new(PowerUpTypes.Invincibility, "Invincibility", ProtectsFromHits: true, CoinValue: 1),
        new(PowerUpTypes.SpeedIncrease, "SpeedIncrease", ProtectsFromHits: true, CoinValue: 1),
        new(PowerUpTypes.carpet, "carpet", ProtectsFromHits: false, CoinValue: 1),
    };

    /// <summary>The number of power-ups: the length of each per-power-up array of the catalogue.</summary>
    public static int Count => Rows.Length;

    /// <summary>The row of a power-up; <see cref="PowerUpTypes.None"/> (or any value past the table) has the traits of no power-up.</summary>
    public static PowerUpTrait Of(PowerUpTypes type) =>
        (uint)type < (uint)Rows.Length ? Rows[(int)type] : new PowerUpTrait(PowerUpTypes.None, "", false, 1);
}
