/*
 * Maps an element to damage multipliers, where below 1 weakens a damage type and above 1
 * strengthens it.
 */
namespace FortDefence.Game.Model;

/// <summary>Element multipliers, one table for allies and enemies alike.</summary>
internal static class ElementTable
{
    /// <summary>Overwrites only the multipliers the element defines; an unknown element changes none.</summary>
    public static Resistance Apply(Resistance r, ElementaryType element)
    {
        // The parameter is a struct copy, so the caller must store the returned value. Entries a
        // case omits pass through: humanoid followed by frost gives frost 0.35 and fire 1.35 but
        // keeps humanoid's physics 0.65 and magic 1.35. Start from neutral for a pure element.
        switch (element)
        {
            case ElementaryType.humanoid:
                r.physics = 0.65f;
                r.frost = 1.15f;
                r.fire = 1.15f;
                r.magic = 1.35f;
                break;
            case ElementaryType.frost:
                r.frost = 0.35f;
                r.fire = 1.35f;
                break;
            case ElementaryType.fire:
                r.frost = 1.35f;
                r.fire = 0.35f;
                break;
            case ElementaryType.magic:
                r.physics = 1.45f;
                r.frost = 0.35f;
                r.fire = 0.35f;
                r.magic = 0.1f;
                r.nature = 1.25f;
                break;
            case ElementaryType.nature:
                r.physics = 0.5f;
                r.magic = 1.25f;
                r.nature = 0.1f;
                break;
        }
        return r;
    }
}
