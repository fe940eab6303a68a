using FortDefence.Engine;
using FortDefence.Game.Model;

namespace FortDefence.Game.Content.Battle;

/// <summary>The element colours the whole game uses: bars, previews and the units themselves.</summary>
public static class ElementColors
{
    public static readonly Color None = Color.FromHex("#C5C5C5");
    public static readonly Color Physics = Color.FromHex("#FF1500");
    public static readonly Color Frost = Color.FromHex("#009BFF");
    public static readonly Color Fire = Color.FromHex("#FF8100");
    public static readonly Color Magic = Color.FromHex("#AA00FF");
    public static readonly Color Nature = Color.FromHex("#D2FF00");

    public static Color Of(DamageType damageType) => damageType switch
    {
        DamageType.physics => Physics,
        DamageType.frost => Frost,
        DamageType.fire => Fire,
        DamageType.magic => Magic,
        DamageType.nature => Nature,
        _ => None,
    };

    /// <summary>A unit wears the colour of its element; humanoids wear the plain one.</summary>
    public static Color Of(ElementaryType element) => element switch
    {
        ElementaryType.frost => Frost,
        ElementaryType.fire => Fire,
        ElementaryType.magic => Magic,
        ElementaryType.nature => Nature,
        _ => None,
    };
}
