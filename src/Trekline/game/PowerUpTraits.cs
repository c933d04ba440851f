using System.Numerics;
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>What the game asks of one power-up besides its catalogue entries (title, description, template, lengths, prices).</summary>
/// <param name="Type">The power-up; rows are in <see cref="PowerUpTypes"/> order, which is also the order of the catalogue's arrays and of the "PowerUp{0}" keys.</param>
/// <param name="Picture">The atlas name of its picture, used by the in-game indicator and the store.</param>
/// <param name="ProtectsFromHits">Obstacle hits are ignored while it runs, and it takes the character through jump and turn triggers by itself.</param>
/// <param name="CoinValue">What a coin collected while it runs is worth.</param>
/// <param name="Marks">
/// The picture itself: shapes drawn in order over a unit square ((0, 0) bottom-left), each with its colour.
/// <see cref="GamePictures"/> registers every row's marks under its picture name; no drawing code per power-up.
/// </param>
public readonly record struct PowerUpTrait(PowerUpTypes Type, string Picture, bool ProtectsFromHits, int CoinValue, SpriteLayer[]? Marks = null);

/// <summary>
/// The one table of power-up traits. A new power-up is its enumeration value (before
/// <see cref="PowerUpTypes.None"/>), its row here (with its picture's marks), and its content:
/// catalogue entries and a track object.
/// </summary>
public static class PowerUpTraits
{
    private static Color Hex(string hex) => Color.TryParseHex(hex, out Color c) ? c : Color.White;

    private static Vector2 P(float x, float y) => new(x, y);

    private static readonly Color Shade = new(0f, 0f, 0f, 0.25f);

    private static readonly PowerUpTrait[] Rows =
    {
        new(PowerUpTypes.DoubleCoin, "DoubleCoin", ProtectsFromHits: false, CoinValue: 2, Marks:
        [
            ..GamePictures.Coin(0.38f, 0.58f, 0.32f),
            ..GamePictures.Coin(0.62f, 0.42f, 0.32f),
            SpriteLayer.Label(0.48f, 0.02f, 1f, 0.36f, "x2", Color.White),
        ]),
        new(PowerUpTypes.CoinMagnet, "CoinMagnet", ProtectsFromHits: false, CoinValue: 1, Marks: new[]
        {
            SpriteLayer.Ring(0.5f, 0.45f, 0.38f, 0.45f, Hex("#E2483D"), 90f, 270f),
            SpriteLayer.Rect(0.12f, 0.45f, 0.329f, 0.74f, Hex("#E2483D")),
            SpriteLayer.Rect(0.671f, 0.45f, 0.88f, 0.74f, Hex("#E2483D")),
            SpriteLayer.Rect(0.12f, 0.74f, 0.329f, 0.92f, Hex("#D9DEE6")),
            SpriteLayer.Rect(0.671f, 0.74f, 0.88f, 0.92f, Hex("#D9DEE6")),
        }),
        new(PowerUpTypes.Invincibility, "Invincibility", ProtectsFromHits: true, CoinValue: 1, Marks: new[]
        {
            SpriteLayer.Polygon(Hex("#2F6FD0"), P(0.5f, 0.96f), P(0.9f, 0.8f), P(0.84f, 0.36f), P(0.5f, 0.04f), P(0.16f, 0.36f), P(0.1f, 0.8f)),
            SpriteLayer.Polygon(Hex("#6FB2FF"), P(0.5f, 0.86f), P(0.8f, 0.74f), P(0.75f, 0.4f), P(0.5f, 0.15f), P(0.25f, 0.4f), P(0.2f, 0.74f)),
            SpriteLayer.Polygon(Hex("#FFFFFFB0"), P(0.5f, 0.86f), P(0.8f, 0.74f), P(0.5f, 0.5f), P(0.2f, 0.74f)),
        }),
        new(PowerUpTypes.SpeedIncrease, "SpeedIncrease", ProtectsFromHits: true, CoinValue: 1, Marks: new[]
        {
            SpriteLayer.Circle(0.5f, 0.5f, 0.47f, Hex("#F07A1A")),
            SpriteLayer.Polygon(Hex("#FFD93B"), P(0.62f, 0.92f), P(0.26f, 0.42f), P(0.58f, 0.5f)),
            SpriteLayer.Polygon(Hex("#FFD93B"), P(0.42f, 0.5f), P(0.74f, 0.58f), P(0.38f, 0.08f)),
        }),
        new(PowerUpTypes.carpet, "carpet", ProtectsFromHits: false, CoinValue: 1, Marks: new[]
        {
            SpriteLayer.Polygon(Shade, P(0.12f, 0.28f), P(0.76f, 0.28f), P(0.92f, 0.6f), P(0.28f, 0.6f)),
            SpriteLayer.Polygon(Hex("#8E44AD"), P(0.1f, 0.34f), P(0.74f, 0.34f), P(0.9f, 0.66f), P(0.26f, 0.66f)),
            SpriteLayer.Polygon(Hex("#F2C14E"), P(0.24f, 0.44f), P(0.66f, 0.44f), P(0.74f, 0.56f), P(0.32f, 0.56f)),
            SpriteLayer.Circle(0.1f, 0.34f, 0.05f, Hex("#F2C14E")),
            SpriteLayer.Circle(0.26f, 0.66f, 0.05f, Hex("#F2C14E")),
            SpriteLayer.Circle(0.74f, 0.34f, 0.05f, Hex("#F2C14E")),
            SpriteLayer.Circle(0.9f, 0.66f, 0.05f, Hex("#F2C14E")),
        }),
    };

    /// <summary>The number of power-ups: the length of each per-power-up array of the catalogue.</summary>
    public static int Count => Rows.Length;

    /// <summary>Every row, in <see cref="PowerUpTypes"/> order.</summary>
    public static ReadOnlySpan<PowerUpTrait> All => Rows;

    /// <summary>The row of a power-up; <see cref="PowerUpTypes.None"/> (or any value past the table) has the traits of no power-up.</summary>
    public static PowerUpTrait Of(PowerUpTypes type) =>
        (uint)type < (uint)Rows.Length ? Rows[(int)type] : new PowerUpTrait(PowerUpTypes.None, "", false, 1);
}
