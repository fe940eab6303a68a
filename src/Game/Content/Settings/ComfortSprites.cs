using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Content.Settings;

/// <summary>Icons of the menu's settings and statistics buttons, white, drawn once from shapes.</summary>
public static class ComfortSprites
{
    private const int Size = 64;
    private static Sprite? gear, chart;

    // A toothed wheel with a hole.
    public static Sprite Gear => gear ??= Sprite.Generate("Menu_Settings", Size, Size, (x, y) =>
    {
        var p = new Vector2(x - 0.5f, y - 0.5f);
        float r = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        float tooth = MathF.Cos(a * 8f) > 0.2f ? 0.44f : 0.34f;
        float inside = MathF.Min(tooth - r, r - 0.13f);
        return Color.White.WithAlpha(Coverage(inside));
    });

    // Three bars of rising height on a base line.
    public static Sprite Chart => chart ??= Sprite.Generate("Menu_Statistics", Size, Size, (x, y) =>
    {
        float bars = MathF.Max(Box(x, y, 0.14f, 0.58f, 0.32f, 0.86f), MathF.Max(Box(x, y, 0.41f, 0.36f, 0.59f, 0.86f), Box(x, y, 0.68f, 0.14f, 0.86f, 0.86f)));
        return Color.White.WithAlpha(Coverage(bars));
    });

    private static float Box(float x, float y, float x0, float y0, float x1, float y1) => MathF.Min(MathF.Min(x - x0, x1 - x), MathF.Min(y - y0, y1 - y));

    private static float Coverage(float d) => Math.Clamp(d / 0.02f + 0.5f, 0f, 1f);
}
