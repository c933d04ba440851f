using System.Numerics;
using Trekline.Engine;

namespace Trekline;

/// <summary>
/// The game's own pictures, drawn from shapes: the two currencies, the power-ups (each row of the
/// power-up table brings its own marks under its picture name) and the social pages' icons.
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

    private static readonly Color Gold = Hex("#F6C445"), GoldDark = Hex("#C98A16"), GoldLight = Hex("#FFE38A");
    private static readonly Color Shade = new(0f, 0f, 0f, 0.25f);

    /// <summary>The marks of one coin centred at (cx, cy) with radius r: its shadow, face, rim and shine.</summary>
    public static SpriteLayer[] Coin(float cx, float cy, float r) => new[]
    {
        SpriteLayer.Circle(cx, cy - r * 0.08f, r, Shade),
        SpriteLayer.Circle(cx, cy, r, Gold),
        SpriteLayer.Ring(cx, cy, r * 0.78f, 0.8f, GoldDark),
        SpriteLayer.Circle(cx - r * 0.3f, cy + r * 0.3f, r * 0.18f, GoldLight),
    };

    public static IEnumerable<SpritePicture> Create()
    {
        Color white = Color.White;

        yield return new SpritePicture("Coin", Coin(0.5f, 0.5f, 0.45f));

        yield return new SpritePicture("SecondaryCoin",
            SpriteLayer.Polygon(Hex("#2BB3D9"), P(0.5f, 0.95f), P(0.88f, 0.55f), P(0.5f, 0.05f), P(0.12f, 0.55f)),
            SpriteLayer.Polygon(Hex("#8AE8FF"), P(0.5f, 0.95f), P(0.88f, 0.55f), P(0.5f, 0.55f), P(0.12f, 0.55f)),
            SpriteLayer.Polygon(Hex("#1A7FA3"), P(0.5f, 0.55f), P(0.88f, 0.55f), P(0.5f, 0.05f)));

        // each power-up's picture is the marks of its row
        foreach (Trekline.Game.PowerUpTrait row in Trekline.Game.PowerUpTraits.All.ToArray())
        {
            if (row.Marks is { Length: > 0 }) yield return new SpritePicture(row.Picture, row.Marks);
        }

        yield return new SpritePicture("Facebook",
            SpriteLayer.Circle(0.5f, 0.5f, 0.47f, Hex("#3B5B9A")),
            SpriteLayer.Label(0.2f, 0.12f, 0.8f, 0.88f, "f", white));

        yield return new SpritePicture("Twitter",
            SpriteLayer.Circle(0.5f, 0.5f, 0.47f, Hex("#2FA3E6")),
            SpriteLayer.Label(0.2f, 0.12f, 0.8f, 0.88f, "t", white));
    }
}
