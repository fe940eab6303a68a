/*
 * Draws the HUD's icons in code, one colour per pixel, from signed distances that are positive
 * inside a shape and negative outside. MathF.Min keeps the overlap of two shapes and MathF.Max
 * joins them; Coverage then turns the distance into a soft alpha, 0.5 on the edge itself and 1
 * from half the softness inwards. Shapes are laid out in a 0 to 1 square with y growing downwards.
 * Each property builds its sprite on first read and keeps it in a static field, so later reads
 * share one instance. FlaskShape, Door, Skull and Sword hold the geometry that is drawn more than
 * once.
 */
using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Content.Hud;

/// <summary>The HUD's pictures, drawn once from shapes: ring, flask, door, boss mark, coin, chest, banner marks.</summary>
public static class HudSprites
{
    private static Sprite? ring, flaskGlass, flaskFluid, doorIntact, doorFallen, bossMark, coin, chest, alert, indication, attack, boss;

    public static Sprite Ring => ring ??= Sprite.Generate("Hud_Ring", 96, 96, (x, y) =>
    {
        // The product keeps only what is inside radius 0.5 and outside 0.36: at d = 0.43 both
        // factors are 1, at the centre the second is 0.
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f));
        return Color.White.WithAlpha(Coverage(0.5f - d, 0.02f) * Coverage(d - 0.36f, 0.02f));
    });

    // A round-bottomed flask: a ball and a neck.
    private static float FlaskShape(float x, float y, float inset)
    {
        // The inset shrinks the ball's radius and the neck's sides and top, so one outline serves
        // as outer glass, inner glass and fluid. The neck's lower end stays at 0.5, hidden inside
        // the ball.
        float ball = 0.36f - inset - Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.62f));
        float neck = MathF.Min(0.12f - inset - MathF.Abs(x - 0.5f), MathF.Min(y - (0.06f + inset), 0.5f - y));
        return MathF.Max(ball, neck);
    }

    public static Sprite FlaskGlass => flaskGlass ??= Sprite.Generate("Hud_FlaskGlass", 96, 128, (x, y) =>
    {
        float outer = Coverage(FlaskShape(x, y, 0f), 0.012f);
        float inner = Coverage(FlaskShape(x, y, 0.04f), 0.012f);
        // Outer minus inner leaves a wall 0.04 thick. Inside it the glass is only 16% opaque, so
        // what lies behind shows through, and the highlight raises that to 76%.
        float rim = outer * (1f - inner);
        float glass = inner * 0.16f;
        float shine = inner * Coverage(0.05f - Vector2.Distance(new Vector2(x, y), new Vector2(0.38f, 0.52f)), 0.02f) * 0.6f;
        float a = MathF.Min(1f, rim + glass + shine);
        return new Color(235, 245, 255).WithAlpha(a);
    });

    public static Sprite FlaskFluid => flaskFluid ??= Sprite.Generate("Hud_FlaskFluid", 96, 128, (x, y) =>
    {
        // The inset of 0.05 is 0.01 more than the glass's inner wall, which keeps the fluid clear
        // of the rim. Both sprites need the same size and outline to line up when stacked.
        float a = Coverage(FlaskShape(x, y, 0.05f), 0.012f);
        var c = Color.Lerp(new Color(120, 220, 255), new Color(90, 70, 230), y);
        return c.WithAlpha(a);
    });

    // An arched wooden door with two iron bands; fallen, its planks lie broken under a red cross.
    public static Sprite DoorIntact => doorIntact ??= Sprite.Generate("Hud_DoorIntact", 64, 64, (x, y) => Door(x, y, fallen: false));

    public static Sprite DoorFallen => doorFallen ??= Sprite.Generate("Hud_DoorFallen", 64, 64, (x, y) => Door(x, y, fallen: true));

    private static Color Door(float x, float y, bool fallen)
    {
        float arch = MathF.Min(0.36f - Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.4f)), y - 0.4f);
        float body = MathF.Min(MathF.Min(x - 0.14f, 0.86f - x), MathF.Min(y - 0.4f, 0.94f - y));
        // The disc is as wide as the box (0.36 each side of the middle) and centred on its top
        // edge, so joining them adds just the round arch.
        float shape = MathF.Max(0.36f - Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.4f)), body);
        _ = arch;
        if (fallen)
        {
            // Only the lower half is left, jagged.
            float jag = 0.62f + 0.06f * MathF.Sin(x * 40f);
            // Taking the minimum cuts away all that lies above the jagged line, which waves
            // between y = 0.56 and 0.68.
            shape = MathF.Min(shape, y - jag);
        }
        float a = Coverage(shape, 0.015f);
        // Planks are a sixth of the width and alternate by index: x = 0.2 gives 1, the dark wood,
        // and x = 0.4 gives 2, the light one.
        var wood = ((int)(x * 6f) % 2 == 0) ? new Color(150, 98, 54) : new Color(128, 82, 44);
        bool band = MathF.Abs(y - 0.58f) < 0.035f || MathF.Abs(y - 0.82f) < 0.035f;
        var c = band ? new Color(70, 70, 78) : wood;
        var color = c.WithAlpha(a);
        if (fallen)
        {
            // This is zero on both diagonals and grows away from them. The second factor below
            // ends the cross's arms at radius 0.4.
            float cross = MathF.Min(MathF.Abs(x - y), MathF.Abs(x + y - 1f));
            float inCross = Coverage(0.07f - cross, 0.015f) * Coverage(0.4f - Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f)), 0.02f);
            if (inCross > 0f)
            {
                // The larger alpha wins, so the cross stays visible above the broken planks, where
                // the door itself is transparent.
                return Color.Lerp(color, new Color(230, 40, 40), inCross) with { A = (byte)MathF.Max(color.A, inCross * 255f) };
            }
        }
        return color;
    }

    // A skull: the boss is down.
    public static Sprite BossMark => bossMark ??= Sprite.Generate("Hud_BossMark", 64, 64, (x, y) => Skull(x, y, new Color(245, 240, 225)));

    private static Color Skull(float x, float y, Color bone)
    {
        var p = new Vector2(x, y);
        float head = 0.33f - Vector2.Distance(p, new Vector2(0.5f, 0.42f));
        float jaw = MathF.Min(MathF.Min(x - 0.32f, 0.68f - x), MathF.Min(y - 0.55f, 0.86f - y));
        float shape = MathF.Max(head, jaw);
        float eyes = MathF.Max(0.085f - Vector2.Distance(p, new Vector2(0.37f, 0.45f)), 0.085f - Vector2.Distance(p, new Vector2(0.63f, 0.45f)));
        float nose = MathF.Min(0.03f - MathF.Abs(x - 0.5f), MathF.Min(y - 0.56f, 0.64f - y));
        // Slots repeat every 0.09 from the jaw's left side at 0.32. The jaw is 0.36 wide, so it
        // gets four, centred at 0.365, 0.455, 0.545 and 0.635.
        float teeth = MathF.Min(0.012f - MathF.Abs(((x - 0.32f) % 0.09f) - 0.045f), MathF.Min(y - 0.74f, 0.86f - y));
        float holes = MathF.Max(eyes, MathF.Max(nose, teeth));
        // Eyes, nose and tooth gaps are cut out of the alpha, not painted, so the background shows
        // through them.
        float a = Coverage(shape, 0.015f) * (1f - Coverage(holes, 0.015f));
        return bone.WithAlpha(a);
    }

    public static Sprite Coin => coin ??= Sprite.Generate("Hud_Coin", 48, 48, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f));
        float a = Coverage(0.46f - d, 0.02f);
        // The test yields 1 or -1, which Coverage clamps to exactly 1 or 0: a hard-edged darker
        // band from radius 0.30 to 0.38. It changes the colour only, never the coin's alpha.
        float ring = Coverage(MathF.Abs(d - 0.34f) < 0.04f ? 1f : -1f, 0.5f);
        var c = Color.Lerp(new Color(255, 214, 70), new Color(205, 150, 30), ring);
        return c.WithAlpha(a);
    });

    public static Sprite Chest => chest ??= Sprite.Generate("Hud_Chest", 80, 64, (x, y) =>
    {
        float body = MathF.Min(MathF.Min(x - 0.08f, 0.92f - x), MathF.Min(y - 0.42f, 0.92f - y));
        float lid = MathF.Min(0.44f - Vector2.Distance(new Vector2(x, MathF.Max(y, 0.45f) * 1.6f), new Vector2(0.5f, 0.72f)), 0.46f - y);
        float shape = MathF.Max(body, lid);
        float a = Coverage(shape, 0.015f);
        // Straps and lock plate only choose a colour; the alpha comes from the shape alone, so
        // they cannot spill past the chest's outline. The band at y = 0.44 covers the seam where
        // body and lid overlap.
        bool band = MathF.Abs(x - 0.3f) < 0.04f || MathF.Abs(x - 0.7f) < 0.04f || MathF.Abs(y - 0.44f) < 0.025f;
        bool lockPlate = MathF.Abs(x - 0.5f) < 0.07f && y > 0.4f && y < 0.58f;
        var c = lockPlate || band ? new Color(245, 196, 66) : new Color(140, 90, 48);
        return c.WithAlpha(a);
    });

    // Banner marks: a warning triangle, an information disc, crossed blades, a horned skull.
    public static Sprite Alert => alert ??= Sprite.Generate("Hud_Alert", 64, 64, (x, y) =>
    {
        // The half-width grows with y from the top at 0.1: at y = 0.5 it is 0.55 × 0.4 + 0.02 =
        // 0.24.
        float tri = MathF.Min(y - 0.1f - 0f, MathF.Min(0.9f - y, 0.5f * (y - 0.1f) * 1.1f - MathF.Abs(x - 0.5f) + 0.02f));
        float mark = MathF.Max(MathF.Min(0.045f - MathF.Abs(x - 0.5f), MathF.Min(y - 0.38f, 0.68f - y)),
            0.05f - Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.78f)));
        float a = Coverage(tri, 0.015f);
        return Color.Lerp(new Color(255, 160, 30), new Color(40, 20, 0), Coverage(mark, 0.015f)).WithAlpha(a);
    });

    public static Sprite Indication => indication ??= Sprite.Generate("Hud_Indication", 64, 64, (x, y) =>
    {
        float disc = 0.44f - Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f));
        // A stem with a dot above it, forming an "i". Like the warning's mark, it is blended into
        // the colour and leaves the alpha to the disc.
        float mark = MathF.Max(MathF.Min(0.05f - MathF.Abs(x - 0.5f), MathF.Min(y - 0.42f, 0.78f - y)),
            0.06f - Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.28f)));
        return Color.Lerp(new Color(40, 150, 255), Color.White, Coverage(mark, 0.015f)).WithAlpha(Coverage(disc, 0.015f));
    });

    public static Sprite Attack => attack ??= Sprite.Generate("Hud_Attack", 64, 64, (x, y) =>
    {
        var p = new Vector2(x, y);
        var a = Sword(p, new Vector2(0.14f, 0.86f), new Vector2(0.86f, 0.14f));
        var b = Sword(p, new Vector2(0.86f, 0.86f), new Vector2(0.14f, 0.14f));
        // The more opaque sword wins each pixel. On a tie the first one does, so it lies on top
        // where the two cross.
        return a.A >= b.A ? a : b;
    });

    // A sword from its pommel to its tip: steel blade, gold guard, leather grip.
    private static Color Sword(Vector2 p, Vector2 pommel, Vector2 tip)
    {
        var axis = tip - pommel;
        float length = axis.Length();
        var dir = axis / length;
        var side = new Vector2(-dir.Y, dir.X);
        // Position along the sword is a fraction, 0 at the pommel and 1 at the tip, while the
        // distance across stays in sprite units. That is why the guard multiplies its offset by
        // the length.
        float along = Vector2.Dot(p - pommel, dir) / length;
        float across = MathF.Abs(Vector2.Dot(p - pommel, side));
        // The blade runs from 0.3 to 0.97 and tapers from a half-width of 0.055 at the guard to
        // 0.01 at the tip.
        float blade = MathF.Min(MathF.Min(along - 0.3f, 0.97f - along), (0.055f - 0.045f * (along - 0.3f) / 0.67f) - across);
        float guard = MathF.Min(0.035f - MathF.Abs(along - 0.28f) * length, 0.13f - across);
        float grip = MathF.Min(MathF.Min(along - 0.09f, 0.28f - along), 0.025f - across);
        float knob = 0.05f - Vector2.Distance(p, pommel + axis * 0.07f);
        // The first part with any coverage returns at once, so the order sets what lies on top:
        // guard, then grip and knob, then blade.
        if (Coverage(guard, 0.012f) is var g && g > 0f)
        {
            return new Color(245, 196, 66).WithAlpha(g);
        }
        if (Coverage(MathF.Max(grip, knob), 0.012f) is var h && h > 0f)
        {
            return new Color(120, 72, 40).WithAlpha(h);
        }
        float edge = Coverage(blade, 0.012f);
        // A darker edge line makes the blade read on a light or a dark ribbon.
        var steel = Color.Lerp(new Color(120, 130, 150), new Color(235, 240, 250), Coverage(blade - 0.012f, 0.01f));
        return steel.WithAlpha(edge);
    }

    public static Sprite Boss => boss ??= Sprite.Generate("Hud_Boss", 64, 64, (x, y) =>
    {
        var c = Skull(x, y, new Color(200, 120, 255));
        // Each horn is a slanted bar: the left one's centre moves from x = 0.2 at its tip to 0.325
        // at y = 0.3, and the right one mirrors it.
        float hornL = MathF.Min(0.05f - MathF.Abs(x - (0.2f + 0.5f * (y - 0.05f))), MathF.Min(y - 0.05f, 0.3f - y));
        float hornR = MathF.Min(0.05f - MathF.Abs(x - (0.8f - 0.5f * (y - 0.05f))), MathF.Min(y - 0.05f, 0.3f - y));
        float horns = Coverage(MathF.Max(hornL, hornR), 0.015f);
        // The skull's byte alpha is scaled to 0–1 for the comparison. Horns and skull share one
        // colour, so no seam shows where they meet.
        return horns > c.A / 255f ? new Color(200, 120, 255).WithAlpha(horns) : c;
    });

    /// <summary>0 outside a shape, 1 inside, soft over the given width around its edge (signed distance > 0 inside).</summary>
    private static float Coverage(float signedDistance, float softness) => Math.Clamp(signedDistance / softness + 0.5f, 0f, 1f);
}
