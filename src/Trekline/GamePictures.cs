using System.Numerics;
using Trekline.Engine;

namespace Trekline;

/// <summary>
/// The game's own pictures, drawn from shapes: the two currencies, the power-ups (named as the
/// power-up types, which the in-game indicator uses as sprite names) and the social pages' icons.
/// Registered with the engine's picture atlas at start-up, as the sounds are made for the content.
/// </summary>
public static class GamePictures
{
    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Puts the game's pictures in the engine's atlas; later calls do nothing.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered) return;
            SpriteAtlas.Register(Create());
            registered = true;
        }
    }

    private static Color Hex(string hex) => Color.TryParseHex(hex, out Color c) ? c : Color.White;

    private static Vector2 P(float x, float y) => new(x, y);

    public static IEnumerable<SpritePicture> Create()
    {
        Color white = Color.White;
        Color gold = Hex("#F6C445"), goldDark = Hex("#C98A16"), goldLight = Hex("#FFE38A");
        Color shade = new(0f, 0f, 0f, 0.25f);

        SpriteLayer[] Coin(float cx, float cy, float r) => new[]
        {
            SpriteLayer.Circle(cx, cy - r * 0.08f, r, shade),
            SpriteLayer.Circle(cx, cy, r, gold),
            SpriteLayer.Ring(cx, cy, r * 0.78f, 0.8f, goldDark),
            SpriteLayer.Circle(cx - r * 0.3f, cy + r * 0.3f, r * 0.18f, goldLight),
        };

        yield return new SpritePicture("Coin", Coin(0.5f, 0.5f, 0.45f));

        yield return new SpritePicture("SecondaryCoin",
            SpriteLayer.Polygon(Hex("#2BB3D9"), P(0.5f, 0.95f), P(0.88f, 0.55f), P(0.5f, 0.05f), P(0.12f, 0.55f)),
            SpriteLayer.Polygon(Hex("#8AE8FF"), P(0.5f, 0.95f), P(0.88f, 0.55f), P(0.5f, 0.55f), P(0.12f, 0.55f)),
            SpriteLayer.Polygon(Hex("#1A7FA3"), P(0.5f, 0.55f), P(0.88f, 0.55f), P(0.5f, 0.05f)));

        var doubleCoin = new List<SpriteLayer>();
        doubleCoin.AddRange(Coin(0.38f, 0.58f, 0.32f));
        doubleCoin.AddRange(Coin(0.62f, 0.42f, 0.32f));
        doubleCoin.Add(SpriteLayer.Label(0.48f, 0.02f, 1f, 0.36f, "x2", white));
        yield return new SpritePicture("DoubleCoin", doubleCoin.ToArray());

        Color red = Hex("#E2483D"), steel = Hex("#D9DEE6");
        yield return new SpritePicture("CoinMagnet",
            SpriteLayer.Ring(0.5f, 0.45f, 0.38f, 0.45f, red, 90f, 270f),
            SpriteLayer.Rect(0.12f, 0.45f, 0.329f, 0.74f, red),
            SpriteLayer.Rect(0.671f, 0.45f, 0.88f, 0.74f, red),
            SpriteLayer.Rect(0.12f, 0.74f, 0.329f, 0.92f, steel),
            SpriteLayer.Rect(0.671f, 0.74f, 0.88f, 0.92f, steel));

        yield return new SpritePicture("Invincibility",
            SpriteLayer.Polygon(Hex("#2F6FD0"), P(0.5f, 0.96f), P(0.9f, 0.8f), P(0.84f, 0.36f), P(0.5f, 0.04f), P(0.16f, 0.36f), P(0.1f, 0.8f)),
            SpriteLayer.Polygon(Hex("#6FB2FF"), P(0.5f, 0.86f), P(0.8f, 0.74f), P(0.75f, 0.4f), P(0.5f, 0.15f), P(0.25f, 0.4f), P(0.2f, 0.74f)),
            SpriteLayer.Polygon(Hex("#FFFFFFB0"), P(0.5f, 0.86f), P(0.8f, 0.74f), P(0.5f, 0.5f), P(0.2f, 0.74f)));

        Color bolt = Hex("#FFD93B");
        yield return new SpritePicture("SpeedIncrease",
            SpriteLayer.Circle(0.5f, 0.5f, 0.47f, Hex("#F07A1A")),
            SpriteLayer.Polygon(bolt, P(0.62f, 0.92f), P(0.26f, 0.42f), P(0.58f, 0.5f)),
            SpriteLayer.Polygon(bolt, P(0.42f, 0.5f), P(0.74f, 0.58f), P(0.38f, 0.08f)));

        Color purple = Hex("#8E44AD"), fringe = Hex("#F2C14E");
        yield return new SpritePicture("carpet",
            SpriteLayer.Polygon(shade, P(0.12f, 0.28f), P(0.76f, 0.28f), P(0.92f, 0.6f), P(0.28f, 0.6f)),
            SpriteLayer.Polygon(purple, P(0.1f, 0.34f), P(0.74f, 0.34f), P(0.9f, 0.66f), P(0.26f, 0.66f)),
            SpriteLayer.Polygon(fringe, P(0.24f, 0.44f), P(0.66f, 0.44f), P(0.74f, 0.56f), P(0.32f, 0.56f)),
            SpriteLayer.Circle(0.1f, 0.34f, 0.05f, fringe),
            SpriteLayer.Circle(0.26f, 0.66f, 0.05f, fringe),
            SpriteLayer.Circle(0.74f, 0.34f, 0.05f, fringe),
            SpriteLayer.Circle(0.9f, 0.66f, 0.05f, fringe));

        yield return new SpritePicture("Facebook",
            SpriteLayer.Circle(0.5f, 0.5f, 0.47f, Hex("#3B5B9A")),
            SpriteLayer.Label(0.2f, 0.12f, 0.8f, 0.88f, "f", white));

        yield return new SpritePicture("Twitter",
            SpriteLayer.Circle(0.5f, 0.5f, 0.47f, Hex("#2FA3E6")),
            SpriteLayer.Label(0.2f, 0.12f, 0.8f, 0.88f, "t", white));
    }
}
