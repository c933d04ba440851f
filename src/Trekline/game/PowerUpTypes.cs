namespace Trekline.Game;

/// <summary>The power-ups, in the order of the catalogue's arrays and the "PowerUp{0}" keys.</summary>
public enum PowerUpTypes
{
    DoubleCoin = 0,
    CoinMagnet = 1,
    Invincibility = 2,
    SpeedIncrease = 3,
    carpet = 4,
    None = 5,
}
