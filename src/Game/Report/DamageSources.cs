/*
 * Builds the French source names for blows; BattleReport adds up damage by such a string, so blows
 * that share a name share one total and one series.
 */
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Report;

/// <summary>The names the battle report gives to who dealt a blow.</summary>
public static class DamageSources
{
    public const string Tower = "Tour";
    public const string Unknown = "Autre";

    public static string Ally(AllyType type) => "Allié " + type;

    /// <summary>
    /// Chosen by the component's runtime type; one that matches no listed spell gets the plain
    /// "Sort".
    /// </summary>
    public static string Spell(Component spell) => spell switch
    {
        FrostFloorSpell => "Sort de givre",
        FireFloorSpell => "Sort de feu",
        BloodFloorSpell => "Sort de sang",
        MagicOrbExploseSpell => "Orbe magique",
        _ => "Sort",
    };
}
