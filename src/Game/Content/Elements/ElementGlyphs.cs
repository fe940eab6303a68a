using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Model;

namespace FortDefence.Game.Content.Elements;

/// <summary>
/// One glyph per element, so that an element reads without its colour: a snowflake for frost, a flame
/// for fire, a leaf for nature, a burst for physics, a four-pointed sparkle for magic (a plain disc for
/// none). White on a dark rim: tinted by the image's colour, they keep their edge on any background.
/// </summary>
public static class ElementGlyphs
{
    public const int Size = 64;
    private const float Rim = 0.045f;
    private static readonly Color RimColor = new(12, 14, 22);
    private static readonly Dictionary<DamageType, Sprite> cache = new();
    // Every enemy's bar asks each frame: a glyph made once is read without the lock.
    private static readonly Sprite?[] made = new Sprite?[(int)Enum.GetValues<DamageType>().Max() + 1];

    public static Sprite Of(DamageType element)
    {
        int slot = (int)element;
        bool indexed = slot >= 0 && slot < made.Length;
        if (indexed && Volatile.Read(ref made[slot]) is { } known)
        {
            return known;
        }
        lock (cache)
        {
            if (!cache.TryGetValue(element, out var sprite))
            {
                var shape = Shape(element);
                sprite = Sprite.Generate("Glyph_" + element, Size, Size, (x, y) => Pixel(shape(x - 0.5f, y - 0.5f)));
                cache[element] = sprite;
            }
            if (indexed)
            {
                Volatile.Write(ref made[slot], sprite);
            }
            return sprite;
        }
    }

    /// <summary>An enemy's element as the glyph shows it; humanoids have none.</summary>
    public static DamageType Of(ElementaryType element) => element switch
    {
        ElementaryType.frost => DamageType.frost,
        ElementaryType.fire => DamageType.fire,
        ElementaryType.nature => DamageType.nature,
        ElementaryType.magic => DamageType.magic,
        _ => DamageType.none,
    };

    /// <summary>Signed distance-like value of a shape at a point of the square −0.5..0.5: positive inside.</summary>
    private static Func<float, float, float> Shape(DamageType element) => element switch
    {
        DamageType.frost => Snowflake,
        DamageType.fire => Flame,
        DamageType.nature => Leaf,
        DamageType.physics => Burst,
        DamageType.magic => Sparkle,
        _ => (x, y) => 0.22f - new Vector2(x, y).Length(),
    };

    private static Color Pixel(float inside)
    {
        float fill = Coverage(inside);
        float rim = Coverage(inside + Rim);
        var c = Color.Lerp(RimColor, Color.White, fill);
        return c.WithAlpha(rim);
    }

    private static float Coverage(float d) => Math.Clamp(d / 0.02f + 0.5f, 0f, 1f);

    // Three bars through the centre, each with a chevron near both ends.
    private static float Snowflake(float x, float y)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = new Vector2(x, y);
            best = MathF.Min(best, Segment(p, Vector2.Zero, dir * 0.34f));
            var fork = dir * 0.2f;
            foreach (float side in new[] { -1f, 1f })
            {
                float b = a + side * MathF.PI / 4f;
                best = MathF.Min(best, Segment(p, fork, fork + new Vector2(MathF.Cos(b), MathF.Sin(b)) * 0.11f));
            }
        }
        return 0.035f - best;
    }

    // Three tongues of fire over a round body, hollow at its heart.
    private static float Flame(float x, float y)
    {
        var p = new Vector2(x, y);
        float outer = Drop(p, new Vector2(0f, 0.14f), 0.21f, 0.5f, 0.06f);
        float left = Drop(p, new Vector2(-0.11f, 0.12f), 0.13f, 0.4f, -0.1f);
        float right = Drop(p, new Vector2(0.12f, 0.14f), 0.11f, 0.32f, 0.1f);
        float heart = Drop(p, new Vector2(0f, 0.2f), 0.08f, 0.16f, 0f);
        return MathF.Min(MathF.Max(outer, MathF.Max(left, right)), -heart);
    }

    // A disc that narrows to a tip the given height above it, the tip leaning sideways.
    private static float Drop(Vector2 p, Vector2 centre, float radius, float height, float lean)
    {
        float disc = radius - (p - centre).Length();
        float t = Math.Clamp((centre.Y - p.Y) / height, 0f, 1f);
        if (p.Y >= centre.Y || t >= 1f)
        {
            return disc;
        }
        float half = radius * MathF.Pow(1f - t, 0.9f);
        float mid = centre.X + lean * t * t;
        return MathF.Max(disc, (half - MathF.Abs(p.X - mid)) * 0.8f);
    }

    // A lens leaning to the right, cut by its vein.
    private static float Leaf(float x, float y)
    {
        var p = Rotate(new Vector2(x, y), -MathF.PI / 4f);
        float lens = MathF.Min(0.42f - (p - new Vector2(0f, 0.26f)).Length(), 0.42f - (p - new Vector2(0f, -0.26f)).Length());
        float vein = 0.018f - MathF.Abs(p.Y);
        float stem = MathF.Min(0.03f - MathF.Abs(p.Y), MathF.Min(p.X + 0.44f, -0.3f - p.X));
        float shape = MathF.Max(lens, stem);
        return MathF.Abs(p.X) < 0.27f ? MathF.Min(shape, -vein) : shape;
    }

    // A star of eight sharp points round a solid core: a blow.
    private static float Burst(float x, float y)
    {
        float r = new Vector2(x, y).Length();
        float a = MathF.Atan2(y, x) + MathF.PI / 8f;
        float k = MathF.Abs((a / (MathF.PI / 4f) % 1f + 1f) % 1f - 0.5f) * 2f;
        float radius = 0.2f + 0.18f * (1f - k);
        return (radius - r) * 0.7f;
    }

    // Four concave points, as a twinkle.
    private static float Sparkle(float x, float y)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float star = 0.6f - (MathF.Sqrt(ax) + MathF.Sqrt(ay));
        return star * 0.5f;
    }

    private static Vector2 Rotate(Vector2 p, float a) => new(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length();
    }
}
