using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Content.Quests;

/// <summary>Pictures of the quest and battle-pass screens, drawn at start-up.</summary>
public static class QuestSprites
{
    private static Sprite? star;

    /// <summary>A five-pointed gold star: the battle-pass tier star.</summary>
    public static Sprite Star => star ??= Sprite.Generate("Quest_Star", 64, 64, (x, y) =>
    {
        var p = new Vector2(x - 0.5f, y - 0.5f);
        float r = p.Length();
        float angle = MathF.Atan2(p.X, -p.Y);
        // Radius of the star's outline at this angle: between the inner and outer points.
        float sector = MathF.Abs(((angle / (2 * MathF.PI) * 5 % 1) + 1) % 1 - 0.5f) * 2;
        float edge = 0.2f + 0.28f * sector;
        if (r > edge)
        {
            return new Color(0, 0, 0, 0);
        }
        return r > edge - 0.05f ? new Color(150, 100, 10) : new Color(255, 205, 60);
    });
}
