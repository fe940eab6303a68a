/*
 * Draws the menu's pictures in code from signed distances. Each property builds a shape out of
 * circles, boxes and triangles, joined by Union and Cut, and Coverage turns the resulting distance
 * into a soft-edged alpha. Icon serves the plain white pictures, while Exclamation and Cloud set
 * their own colours. Every picture goes through Get, which draws it on the first read and returns
 * the same sprite afterwards. Shape coordinates run from 0 to 1, with y growing downwards.
 */
using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Content.Menu;

/// <summary>
/// The menu's pictures, drawn once from shapes: the bar's icons (white, tinted by the button), the
/// exclamation mark, the arrows, the gift, the experience star and a cloud.
/// </summary>
public static class MenuSprites
{
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Neither shape nor size is part of the key: a second icon under a name already used would get
    /// the first one's picture. The softness of 0.02 blurs the edge over about 1.3 pixels at size
    /// 64.
    /// </summary>
    private static Sprite Icon(string name, Func<Vector2, float> shape, int size = 64) =>
        Get("Menu_" + name, () => Sprite.Generate("Menu_" + name, size, size, (x, y) => Color.White.WithAlpha(Coverage(shape(new Vector2(x, y)), 0.02f))));

    private static Sprite Get(string name, Func<Sprite> make)
    {
        lock (Cache)
        {
            // Drawing happens inside the lock, so two threads asking for the same name cannot both
            // draw it. If make throws, nothing is stored and the next read tries again.
            if (!Cache.TryGetValue(name, out var sprite))
            {
                Cache[name] = sprite = make();
            }
            return sprite;
        }
    }

    // Signed distances: positive inside.
    private static float Circle(Vector2 p, Vector2 c, float r) => r - Vector2.Distance(p, c);

    private static float Box(Vector2 p, Vector2 min, Vector2 max) =>
        MathF.Min(MathF.Min(p.X - min.X, max.X - p.X), MathF.Min(p.Y - min.Y, max.Y - p.Y));

    private static float Union(float a, float b) => MathF.Max(a, b);

    /// <summary>
    /// Inside a and outside b: negating b turns its inside into a hole, as for the lines in
    /// Grimoire and Quests.
    /// </summary>
    private static float Cut(float a, float b) => MathF.Min(a, -b);

    /// <summary>Inside the triangle a, b, c (any winding).</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            // Normalising makes the cross product below a true distance from the line through a
            // and b. Two equal corners would give NaN, so all three must differ.
            var e = Vector2.Normalize(b - a);
            var d = p - a;
            return e.X * d.Y - e.Y * d.X;
        }
        float e1 = Edge(p, a, b), e2 = Edge(p, b, c), e3 = Edge(p, c, a);
        // The third corner tells which side is the inside. For Play it lies 0.56 to the right of a
        // downward edge, Edge gives -0.56, and the sign -1 makes all three distances positive
        // inside.
        float sign = Edge(c, a, b) >= 0 ? 1f : -1f;
        return MathF.Min(e1 * sign, MathF.Min(e2 * sign, e3 * sign));
    }

    public static Sprite Profile => Icon("Profile", p =>
        Union(Circle(p, new Vector2(0.5f, 0.32f), 0.17f),
            MathF.Min(Circle(p, new Vector2(0.5f, 0.98f), 0.4f), 0.9f - p.Y)));

    public static Sprite Play => Icon("Play", p => Triangle(p, new Vector2(0.28f, 0.16f), new Vector2(0.28f, 0.84f), new Vector2(0.84f, 0.5f)));

    public static Sprite Grimoire => Icon("Grimoire", p =>
        Cut(Box(p, new Vector2(0.18f, 0.14f), new Vector2(0.82f, 0.86f)),
            Union(Box(p, new Vector2(0.26f, 0.14f), new Vector2(0.3f, 0.86f)), Box(p, new Vector2(0.42f, 0.3f), new Vector2(0.72f, 0.36f)))));

    public static Sprite Armory => Icon("Armory", p =>
        Union(MathF.Min(Box(p, new Vector2(0.2f, 0.12f), new Vector2(0.8f, 0.5f)), 1f),
            Triangle(p, new Vector2(0.2f, 0.49f), new Vector2(0.8f, 0.49f), new Vector2(0.5f, 0.9f))));

    public static Sprite Inventory => Icon("Inventory", p =>
        Union(Circle(p, new Vector2(0.5f, 0.6f), 0.3f),
            Union(Box(p, new Vector2(0.38f, 0.18f), new Vector2(0.62f, 0.34f)), Box(p, new Vector2(0.32f, 0.3f), new Vector2(0.68f, 0.36f)))));

    public static Sprite Quests => Icon("Quests", p =>
        Cut(Union(Box(p, new Vector2(0.24f, 0.18f), new Vector2(0.76f, 0.82f)),
                Union(Circle(p, new Vector2(0.24f, 0.18f), 0.08f), Circle(p, new Vector2(0.76f, 0.82f), 0.08f))),
            Union(Box(p, new Vector2(0.34f, 0.34f), new Vector2(0.66f, 0.39f)),
                Union(Box(p, new Vector2(0.34f, 0.48f), new Vector2(0.66f, 0.53f)), Box(p, new Vector2(0.34f, 0.62f), new Vector2(0.56f, 0.67f))))));

    public static Sprite Star => Icon("Star", p =>
    {
        var c = new Vector2(0.5f, 0.54f);
        var d = p - c;
        float angle = MathF.Atan2(d.X, -d.Y);
        // Splits the turn into five sectors, starting from straight up; the + 1 makes a negative
        // fraction positive (-0.3 becomes 0.7). The result is 1 at a sector's border and 0 at its
        // middle, so the radius runs from 0.42 at the tips to 0.2 in the notches.
        float sector = MathF.Abs(((angle / (2 * MathF.PI) * 5f) % 1f + 1f) % 1f - 0.5f) * 2f;
        float radius = 0.2f + 0.22f * sector;
        return radius - d.Length();
    });

    // A cut gem: a pointed bottom under a crown with slanted sides.
    public static Sprite Store => Icon("Store", p =>
        Union(Triangle(p, new Vector2(0.5f, 0.88f), new Vector2(0.14f, 0.4f), new Vector2(0.86f, 0.4f)),
            Union(Box(p, new Vector2(0.3f, 0.16f), new Vector2(0.7f, 0.41f)),
                Union(Triangle(p, new Vector2(0.3f, 0.16f), new Vector2(0.3f, 0.41f), new Vector2(0.14f, 0.41f)),
                    Triangle(p, new Vector2(0.7f, 0.16f), new Vector2(0.7f, 0.41f), new Vector2(0.86f, 0.41f))))));

    public static Sprite Gift => Icon("Gift", p =>
        Cut(Union(Box(p, new Vector2(0.16f, 0.38f), new Vector2(0.84f, 0.86f)),
                Union(Circle(p, new Vector2(0.38f, 0.28f), 0.11f), Circle(p, new Vector2(0.62f, 0.28f), 0.11f))),
            Union(Box(p, new Vector2(0.16f, 0.5f), new Vector2(0.84f, 0.54f)), Box(p, new Vector2(0.47f, 0.38f), new Vector2(0.53f, 0.86f)))));

    public static Sprite Arrow => Icon("Arrow", p => Triangle(p, new Vector2(0.3f, 0.14f), new Vector2(0.3f, 0.86f), new Vector2(0.8f, 0.5f)));

    public static Sprite ArrowLeft => Icon("ArrowLeft", p => Triangle(p, new Vector2(0.7f, 0.14f), new Vector2(0.7f, 0.86f), new Vector2(0.2f, 0.5f)));

    public static Sprite Close => Icon("Close", p =>
    {
        var d = p - new Vector2(0.5f, 0.5f);
        float a = MathF.Abs(d.X - d.Y) / MathF.Sqrt(2);
        float b = MathF.Abs(d.X + d.Y) / MathF.Sqrt(2);
        // Within 0.08 of either diagonal, clipped to a square reaching 0.3 from the centre.
        return MathF.Min(0.08f - MathF.Min(a, b), 0.3f - MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
    });

    /// <summary>A red disc with a white "!".</summary>
    public static Sprite Exclamation => Get("Menu_Exclamation", () => Sprite.Generate("Menu_Exclamation", 48, 48, (x, y) =>
    {
        var p = new Vector2(x, y);
        float disc = Coverage(Circle(p, new Vector2(0.5f, 0.5f), 0.46f), 0.02f);
        float mark = Coverage(Union(Box(p, new Vector2(0.44f, 0.18f), new Vector2(0.56f, 0.6f)), Circle(p, new Vector2(0.5f, 0.75f), 0.075f)), 0.02f);
        var c = Color.Lerp(new Color(220, 50, 40), Color.White, mark);
        return c.WithAlpha(disc);
    }));

    /// <summary>A soft white cloud of three puffs.</summary>
    public static Sprite Cloud => Get("Menu_Cloud", () => Sprite.Generate("Menu_Cloud", 192, 96, (x, y) =>
    {
        // The picture is twice as wide as high, so y is halved to keep the circles round; shapes
        // here must fit between 0 and 0.5 in y.
        var p = new Vector2(x, y * 0.5f);
        float shape = Union(Union(Circle(p, new Vector2(0.3f, 0.3f), 0.17f), Circle(p, new Vector2(0.52f, 0.24f), 0.21f)),
            Union(Circle(p, new Vector2(0.74f, 0.31f), 0.15f), Box(p, new Vector2(0.2f, 0.3f), new Vector2(0.84f, 0.44f))));
        return new Color(255, 255, 255).WithAlpha(Coverage(shape, 0.05f) * 0.92f);
    }));

    /// <summary>
    /// Gives 0.5 on the edge itself, 1 from half the softness inside and 0 from half outside: with
    /// 0.02, a distance of 0.005 gives 0.75.
    /// </summary>
    private static float Coverage(float signedDistance, float softness) => Math.Clamp(signedDistance / softness + 0.5f, 0f, 1f);
}
