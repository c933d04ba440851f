/*
 * Describes pictures as lists of flat shapes in a unit square and keeps them in a process-wide
 * table looked up by name. The static factories of the layer type build the shapes, a picture
 * groups them in drawing order, and the atlas maps each name to one picture. The built-in icons
 * are stored before the first lookup or registration can run, so a game that registers one of
 * their names replaces that icon. The atlas removes no entry, so a name once registered stays
 * available.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Tells which of a layer's optional values carry meaning: Points for a polygon, Inner for a ring,
/// the angles for circles and rings, and so on. The others keep their defaults.
/// </summary>
public enum SpriteLayerShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,

    /// <summary>A convex polygon.</summary>
    Polygon,
    Text,
}

/// <summary>
/// One shape of a picture, in the picture's unit square: (0, 0) bottom-left, (1, 1) top-right.
/// The picture is stretched over the widget's rectangle and tinted by the widget's colour.
/// </summary>
public sealed class SpriteLayer
{
    /// <summary>
    /// Private, so a layer comes only from the factories below, which pair each shape with the
    /// values it needs.
    /// </summary>
    private SpriteLayer(SpriteLayerShape shape, Vector2 min, Vector2 max, Color color)
    {
        Shape = shape;
        Min = min;
        Max = max;
        Color = color;
    }

    public SpriteLayerShape Shape { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }
    public Color Color { get; }

    /// <summary>Polygon corners, in order around it.</summary>
    public Vector2[] Points { get; private init; } = Array.Empty<Vector2>();

    /// <summary>Ring: the inner radius as a fraction of the outer one.</summary>
    public float Inner { get; private init; }

    /// <summary>Circle and ring sectors: degrees clockwise from the top.</summary>
    public float StartAngle { get; private init; }
    /// <summary>
    /// The defaults of 0 and 360 make a full turn, so a circle or ring is whole unless a sector is
    /// asked for.
    /// </summary>
    public float EndAngle { get; private init; } = 360f;

    /// <summary>Rounded rectangle: corner radius as a fraction of the shorter side.</summary>
    public float Roundness { get; private init; }

    public string Text { get; private init; } = "";

    /// <summary>
    /// The middle of the bounds, not the centroid: for the "Play" triangle it is (0.57, 0.5).
    /// </summary>
    public Vector2 Centre => (Min + Max) * 0.5f;

    public static SpriteLayer Rect(float x0, float y0, float x1, float y1, Color color) =>
        new(SpriteLayerShape.Rectangle, new Vector2(x0, y0), new Vector2(x1, y1), color);

    public static SpriteLayer RoundedRect(float x0, float y0, float x1, float y1, float roundness, Color color) =>
        new(SpriteLayerShape.RoundedRectangle, new Vector2(x0, y0), new Vector2(x1, y1), color) { Roundness = roundness };

    /// <summary>
    /// The bounds are those of the whole circle even when the angles cut out a sector, so Centre
    /// stays the circle's centre.
    /// </summary>
    public static SpriteLayer Circle(float cx, float cy, float radius, Color color, float startAngle = 0f, float endAngle = 360f) =>
        new(SpriteLayerShape.Circle, new Vector2(cx - radius, cy - radius), new Vector2(cx + radius, cy + radius), color)
        {
            StartAngle = startAngle,
            EndAngle = endAngle,
        };

    /// <summary>
    /// The inner value is relative: radius 0.2 with inner 0.7 leaves a hole of radius 0.14.
    /// </summary>
    public static SpriteLayer Ring(float cx, float cy, float radius, float inner, Color color, float startAngle = 0f, float endAngle = 360f) =>
        new(SpriteLayerShape.Ring, new Vector2(cx - radius, cy - radius), new Vector2(cx + radius, cy + radius), color)
        {
            Inner = inner,
            StartAngle = startAngle,
            EndAngle = endAngle,
        };

    /// <summary>
    /// The bounds are taken from the corners once, while a passed array is kept without copying;
    /// changing it later would leave Min and Max stale. With no points, Min stays above Max.
    /// </summary>
    public static SpriteLayer Polygon(Color color, params Vector2[] points)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector2 p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new SpriteLayer(SpriteLayerShape.Polygon, min, max, color) { Points = points };
    }

    public static SpriteLayer Label(float x0, float y0, float x1, float y1, string text, Color color) =>
        new(SpriteLayerShape.Text, new Vector2(x0, y0), new Vector2(x1, y1), color) { Text = text };
}

/// <summary>A named picture made of layers drawn in order.</summary>
public sealed class SpritePicture
{
    public SpritePicture(string name, params SpriteLayer[] layers)
    {
        Name = name;
        Layers = layers;
    }

    public string Name { get; }
    public IReadOnlyList<SpriteLayer> Layers { get; }
}

/// <summary>
/// The pictures that sprites and engine images name: all drawn from shapes, no image files. The
/// interface's common icons are built in; a game registers its own pictures at start-up.
/// </summary>
public static class SpriteAtlas
{
    /// <summary>
    /// Names are case-sensitive. The concurrent table lets pictures be registered while other
    /// threads look them up.
    /// </summary>
    private static readonly ConcurrentDictionary<string, SpritePicture> Pictures = new(StringComparer.Ordinal);

    static SpriteAtlas()
    {
        foreach (SpritePicture p in BuiltIn()) Pictures[p.Name] = p;
    }

    public static IEnumerable<string> Names => Pictures.Keys;

    /// <summary>
    /// An empty name counts as no picture and skips the lookup. On false the picture is null
    /// despite its non-nullable type, so check the result first.
    /// </summary>
    public static bool TryGet(string name, out SpritePicture picture)
    {
        if (name.Length > 0 && Pictures.TryGetValue(name, out SpritePicture? found))
        {
            picture = found;
            return true;
        }
        picture = null!;
        return false;
    }

    public static bool Contains(string name) => name.Length > 0 && Pictures.ContainsKey(name);

    /// <summary>Adds or replaces a picture.</summary>
    public static void Register(SpritePicture picture) => Pictures[picture.Name] = picture;

    /// <summary>Adds or replaces pictures.</summary>
    public static void Register(IEnumerable<SpritePicture> pictures)
    {
        // Pictures go in one by one, so a concurrent reader may see only some of them, and the
        // last of two with the same name wins.
        foreach (SpritePicture p in pictures) Register(p);
    }

    /// <summary>
    /// Text that does not parse gives white instead of an error.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out Color c) ? c : Color.White;

    private static Vector2 P(float x, float y) => new(x, y);

    private static IEnumerable<SpritePicture> BuiltIn()
    {
        Color white = Color.White;

        yield return new SpritePicture("Pause",
            SpriteLayer.RoundedRect(0.22f, 0.15f, 0.42f, 0.85f, 0.4f, white),
            SpriteLayer.RoundedRect(0.58f, 0.15f, 0.78f, 0.85f, 0.4f, white));

        yield return new SpritePicture("Play", SpriteLayer.Polygon(white, P(0.28f, 0.12f), P(0.86f, 0.5f), P(0.28f, 0.88f)));

        yield return new SpritePicture("Next", SpriteLayer.Polygon(white, P(0.3f, 0.15f), P(0.78f, 0.5f), P(0.3f, 0.85f)));
        yield return new SpritePicture("Previous", SpriteLayer.Polygon(white, P(0.7f, 0.15f), P(0.7f, 0.85f), P(0.22f, 0.5f)));

        // The shaft starts at 0.44, inside the head that ends at 0.48, so no gap shows where they
        // meet.
        yield return new SpritePicture("Back",
            SpriteLayer.Polygon(white, P(0.1f, 0.5f), P(0.48f, 0.85f), P(0.48f, 0.15f)),
            SpriteLayer.Rect(0.44f, 0.38f, 0.9f, 0.62f, white));

        yield return new SpritePicture("Close",
            SpriteLayer.Polygon(white, P(0.2f, 0.28f), P(0.28f, 0.2f), P(0.8f, 0.72f), P(0.72f, 0.8f)),
            SpriteLayer.Polygon(white, P(0.2f, 0.72f), P(0.72f, 0.2f), P(0.8f, 0.28f), P(0.28f, 0.8f)));

        // A tick is concave, so it is split into two convex quadrilaterals sharing the edge from
        // (0.36, 0.28) to (0.44, 0.4).
        yield return new SpritePicture("Check",
            SpriteLayer.Polygon(white, P(0.12f, 0.52f), P(0.22f, 0.62f), P(0.44f, 0.4f), P(0.36f, 0.28f)),
            SpriteLayer.Polygon(white, P(0.36f, 0.28f), P(0.44f, 0.4f), P(0.88f, 0.84f), P(0.88f, 0.66f)));

        yield return new SpritePicture("Star", Star(Hex("#FFD23F")));

        Color heart = Hex("#E8455A");
        // The triangle's top edge at 0.56 lies within both circles, which reach down to 0.42, so
        // the three parts join into one outline.
        yield return new SpritePicture("Heart",
            SpriteLayer.Circle(0.32f, 0.64f, 0.22f, heart),
            SpriteLayer.Circle(0.68f, 0.64f, 0.22f, heart),
            SpriteLayer.Polygon(heart, P(0.12f, 0.56f), P(0.88f, 0.56f), P(0.5f, 0.1f)));

        yield return new SpritePicture("Stats",
            SpriteLayer.Rect(0.14f, 0.12f, 0.32f, 0.5f, white),
            SpriteLayer.Rect(0.41f, 0.12f, 0.59f, 0.86f, white),
            SpriteLayer.Rect(0.68f, 0.12f, 0.86f, 0.66f, white));

        yield return new SpritePicture("Missions",
            SpriteLayer.Rect(0.12f, 0.7f, 0.26f, 0.84f, white), SpriteLayer.Rect(0.34f, 0.72f, 0.88f, 0.82f, white),
            SpriteLayer.Rect(0.12f, 0.43f, 0.26f, 0.57f, white), SpriteLayer.Rect(0.34f, 0.45f, 0.88f, 0.55f, white),
            SpriteLayer.Rect(0.12f, 0.16f, 0.26f, 0.3f, white), SpriteLayer.Rect(0.34f, 0.18f, 0.88f, 0.28f, white));

        // The handle runs clockwise from 270 (left) through the top to 450 (right), past 360 so
        // that the end stays above the start. Its ends at height 0.62 are covered by the bag,
        // whose top is at 0.64.
        yield return new SpritePicture("Store",
            SpriteLayer.Ring(0.5f, 0.62f, 0.2f, 0.7f, white, 270f, 450f),
            SpriteLayer.RoundedRect(0.16f, 0.1f, 0.84f, 0.64f, 0.2f, white));
    }

    /// <summary>A five-pointed star: a pentagon with a triangle on each side (each part convex).</summary>
    private static SpriteLayer[] Star(Color color)
    {
        const float outer = 0.48f, inner = 0.19f;
        var c = new Vector2(0.5f, 0.48f);
        var tips = new Vector2[5];
        var notches = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // Tips start at the top and go clockwise in steps of 72 degrees; each notch lies 36
            // degrees after its tip, so tip 0 is at 90 and notch 0 at 54.
            float a = (90f - i * 72f) * MathUtil.Deg2Rad;
            float b = (90f - 36f - i * 72f) * MathUtil.Deg2Rad;
            tips[i] = c + outer * new Vector2(MathF.Cos(a), MathF.Sin(a));
            notches[i] = c + inner * new Vector2(MathF.Cos(b), MathF.Sin(b));
        }
        var layers = new SpriteLayer[6];
        layers[0] = SpriteLayer.Polygon(color, notches);
        for (int i = 0; i < 5; i++)
        {
            // The notch before tip i is i - 1, written as i + 4 modulo 5 to avoid a negative
            // index: tip 0 sits between notches 4 and 0. Both notches are pentagon corners, so the
            // triangle meets its side exactly.
            layers[i + 1] = SpriteLayer.Polygon(color, notches[(i + 4) % 5], tips[i], notches[i]);
        }
        return layers;
    }
}
