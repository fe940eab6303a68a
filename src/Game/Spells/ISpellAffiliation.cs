namespace FortDefence.Game.Spells;

/// <summary>
/// Implemented by the spell effects: the numbers and the element of the spell. An effect fills its record
/// when the component is constructed, so a template's dormant copy already reports it.
/// </summary>
public interface ISpellAffiliation
{
    /// <summary>A copy of the effect's record.</summary>
    DotState GetDotStateSpell();
}
