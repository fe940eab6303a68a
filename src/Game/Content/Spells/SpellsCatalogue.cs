/*
 * Puts one spell item per row of a fixed table into a world's resources and draws each item's
 * pictures in code. Register walks Entries and joins a row's texts with its effect template, its
 * preview template and two badges from Picture. The effect name ties these together: it ends the
 * resource path, selects both templates and names the sprites. Picture takes its colour from
 * ElementHex and asks InGlyph, point by point, where the light shape lies.
 */
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Content.Spells;

/// <summary>
/// The spell catalogue, registered under "SpellsDataBase/&lt;effect name&gt;": one entry per spell effect.
/// An entry's identity in the save file is the name of its effect template, so those names never change.
/// The effect templates (<see cref="SpellEffects"/>) carry the effect components and are tagged "Spell";
/// descriptions carry the preview's placeholders, which the preview fills from the effect's numbers.
/// </summary>
public static class SpellsCatalogue
{
    public const string Folder = "SpellsDataBase";

    public const string FrostFloorSpell = "FrostFloorSpell";
    public const string FireFloorSpell = "FireFloorSpell";
    public const string BloodFloorSpell = "BloodFloorSpell";
    public const string MagicOrbExploseSpell = "MagicOrbExploseSpell";
    public const string TreeHealingSpell = "TreeHealingSpell";

    public const string SpellTag = "Spell";

    private const int IconSize = 64;
    private const int PreviewSize = 96;

    /// <summary>
    /// A value with no case of its own in InGlyph is drawn as the tree, which is the default
    /// branch.
    /// </summary>
    private enum Glyph
    {
        Flake,
        Flame,
        Drop,
        Orb,
        Tree,
    }

    private readonly record struct Entry(string Effect, DamageType Element, string Title, string Description, Glyph Glyph);

    /// <summary>
    /// Has to stand above EffectNames, whose initializer reads it: static initializers run from top
    /// to bottom, and a null table would make Select throw. The orb's 50 and the tree's 2 s are
    /// plain text, not placeholders, so they don't follow the effects' numbers.
    /// </summary>
    private static readonly Entry[] Entries =
    {
        new(FrostFloorSpell, DamageType.frost, "Frost Floor",
            "{dtBS}\n{title} couvre le sol de glace pendant {dr} s.\n"
            + "Toutes les {ht} s, un ennemi qui s'y tient subit {d} dégâts de {dtB}, {h} fois, et il est ralenti de {fp} pendant {ft} s.",
            Glyph.Flake),
        new(FireFloorSpell, DamageType.fire, "Fire Floor",
            "{dtBS}\n{title} embrase le sol pendant {dr} s.\n"
            + "Un ennemi pris dans les flammes subit {d} dégâts de {dtB} toutes les {ht} s, jusqu'à {h} fois.",
            Glyph.Flame),
        new(BloodFloorSpell, DamageType.physics, "Blood Floor",
            "{dtBS}\n{title} répand un sang épais pendant {dr} s.\n"
            + "Toutes les {ht} s, il inflige {d} dégâts de {dtB}, {h} fois, et freine les ennemis de {fp} pendant {ft} s.",
            Glyph.Drop),
        new(MagicOrbExploseSpell, DamageType.magic, "Magic Orb",
            "{dtBS}\n{title} roule droit devant en grossissant et explose sur le premier ennemi touché.\n"
            + "L'explosion inflige de {d} dégâts de {dtB} au point visé jusqu'à 50 au bout de sa course, à chaque ennemi qu'elle touche.",
            Glyph.Orb),
        new(TreeHealingSpell, DamageType.nature, "Healing Tree",
            "{dtBS}\n{title} pousse là où vous visez.\n"
            + "Chaque seconde, il soigne les alliés blessés autour de lui par la force de la {dtB} et donne à chacun 2 s de vie en plus.",
            Glyph.Tree),
    };

    /// <summary>The effect template names, in catalogue order.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = Entries.Select(e => e.Effect).ToArray();

    /// <summary>Registers every spell once per world; later calls keep the entries already there.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var e in Entries)
        {
            string path = Folder + "/" + e.Effect;
            // An item already under the path, such as "SpellsDataBase/FrostFloorSpell", is kept,
            // so a repeated call draws no pictures again.
            if (world.Resources.Load<SpellInformationsItemScript>(path) != null)
            {
                continue;
            }
            world.Resources.Register(path, new SpellInformationsItemScript(world)
            {
                spellObject_ = SpellEffects.EffectOf(e.Effect),
                spellPreview_Template_ = SpellEffects.PreviewOf(e.Effect),
                spellTitle_ = e.Title,
                description_ = e.Description,
                iconeImg_ = Picture("Spell_" + e.Effect, IconSize, e),
                spellPreviewImg_ = Picture("SpellPreview_" + e.Effect, PreviewSize, e),
                isUnlock_ = true,
            });
        }
    }

    /// <summary>The element colour of the preview texts, as "#RRGGBB".</summary>
    public static string ElementHex(DamageType element) => element switch
    {
        DamageType.physics => "#FF1500",
        DamageType.frost => "#009BFF",
        DamageType.fire => "#FF8100",
        DamageType.magic => "#AA00FF",
        DamageType.nature => "#D2FF00",
        _ => "#C5C5C5",
    };

    // A round badge in the element's colour with a light glyph of the spell on it.
    private static Sprite Picture(string name, int size, Entry e)
    {
        var tint = Color.FromHex(ElementHex(e.Element));
        var rim = tint.Scale(0.5f);
        var glyph = new Color(250, 250, 245);
        // x and y are fractions of the picture with 0.5 at the centre, so one drawing serves both
        // sizes. The rim, from 0.42 to 0.48, is about 4 pixels wide at 64 and 6 at 96.
        return Sprite.Generate(name, size, size, (x, y) =>
        {
            float dx = x - 0.5f;
            float dy = y - 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > 0.48f)
            {
                return Color.Clear;
            }
            if (r > 0.42f)
            {
                return rim;
            }
            return InGlyph(e.Glyph, dx, dy, r) ? glyph : tint;
        });
    }

    /// <summary>
    /// Picture asks only for points with r up to 0.42, so whatever a shape covers farther out is
    /// hidden by the rim.
    /// </summary>
    private static bool InGlyph(Glyph glyph, float dx, float dy, float r)
    {
        float ax = MathF.Abs(dx);
        float ay = MathF.Abs(dy);
        switch (glyph)
        {
            // One bar is upright and the others rise or fall by 0.58, about 30°, which sets them
            // 60° apart. The 0.035 is measured along y; across a slanted bar it is 0.035 × cos 30°
            // ≈ 0.03, the upright bar's half-width.
            case Glyph.Flake:
                // Three crossing bars.
                return r < 0.3f && (ax < 0.03f || MathF.Abs(dy - dx * 0.58f) < 0.035f || MathF.Abs(dy + dx * 0.58f) < 0.035f);
            case Glyph.Flame:
                // A tear pointing up.
                float fy = dy + 0.08f;
                return fy > -0.3f && fy < 0.2f && ax < (0.2f - fy) * 0.45f + (fy > 0 ? -fy * 0.9f + 0.1f : 0.1f);
            case Glyph.Drop:
                // A disc of radius 0.16 joined to a wedge with its tip at cy = -0.3. The wedge's
                // half-width is 0.11 at cy = -0.1 and 0.165 at cy = 0, so it meets the disc almost
                // without a step.
                float cy = dy - 0.06f;
                return MathF.Sqrt(dx * dx + cy * cy) < 0.16f || (cy < 0 && cy > -0.3f && ax < (cy + 0.3f) * 0.55f);
            case Glyph.Orb:
                return r < 0.2f && !(r < 0.12f && dx > 0 && dy < 0);
            default:
                // The crown's disc reaches dy = 0.12 and the trunk starts at 0, so the two overlap
                // and leave no gap.
                bool trunk = ax < 0.04f && dy > 0 && dy < 0.28f;
                bool crown = MathF.Sqrt(dx * dx + (dy + 0.08f) * (dy + 0.08f)) < 0.2f;
                return trunk || crown;
        }
    }
}
