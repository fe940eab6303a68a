/*
 * Builds the battle's spell bar, keeps the look of its buttons up to date and paints its icons.
 * Build makes a handler, gives each button one of the handler's methods as click action, stores
 * the buttons back in the handler, and attaches it to the bar's root when all are set. From then
 * on SpellButtonLookScript reads each spell button's Interactable flag every frame and recolours
 * icon and cost to match. SpellIcons supplies the pictures, computed point by point from simple
 * distances instead of loaded from image files.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Content.Spells;

/// <summary>
/// The spell bar of the battle screen: a row of buttons at the bottom that slides up when a point of
/// the floor is aimed at. The summon comes first, then one button per element in the order of the
/// player's slots, then the cancel control; keys 1 to 6 and Esc press them in that order.
/// </summary>
public static class SpellBarLayout
{
    public const string BarName = "SpellsBar";
    public const string CanvasName = "SpellsBar_Canvas";

    /// <summary>Above the units' bars, below the HUD's panels and the result panel.</summary>
    public const int CanvasSortOrder = 5;
    /// <summary>
    /// Shared by the spell buttons and the cancel button. The panel's height follows from it: 112 +
    /// 2 × 12 of padding = 136.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(104, 112);

    public static UISpellsBarsContainsHandler Build(World world)
    {
        var canvas = UiFactory.Canvas(world, CanvasName, CanvasSortOrder).Transform;
        var root = UiFactory.Element(world, BarName, canvas, UiFactory.Bottom, Vector2.Zero, new Vector2(900, 210));
        var anim = root.AddComponent(new Animator());
        // The width is only a start, as the size fitter below replaces it: all seven buttons need
        // 7 × 104 + 6 × 10 + 2 × 12 = 812, and each hidden one takes off 104 + 10 = 114.
        var panel = UiFactory.Element(world, "SpellsBar_Panel", root.Transform, UiFactory.Bottom, new Vector2(0, -72), new Vector2(800, 136));
        UiFactory.Image(panel, Palette.PanelDark, cornerRadius: 18f);
        // As wide as the buttons it holds, about its bottom centre: a button hidden closes up.
        UiFactory.Stack(panel, UiAxis.Horizontal, spacing: 10f, padding: UiPadding.All(12f));
        panel.AddComponent(new UiSizeFitter { Horizontal = true, Vertical = true });

        // Has to exist before the buttons, since their click actions are its methods. It also
        // receives the templates it needs for the aiming marker and the summon.
        var handler = new UISpellsBarsContainsHandler { pointingPartEff_ = SpellEffects.PointingMarker, minionSpellObj_ = SpellEffects.MinionInvocation };
        // The stack lines the buttons up in the order they are created here. The number passed is
        // only the digit printed in the corner; no key is bound in this class, so a new order must
        // be matched where the keys are read.
        handler.minionSpellBtn_ = SpellButton(world, panel.Transform, "MinionSpellBtn", SpellIcons.Summon, UISpellsBarsContainsHandler.MinionCost, 1, handler.MinionSpellInvoke);
        handler.frostSpellBtn_ = SpellButton(world, panel.Transform, "FrostSpellBtn", SpellIcons.Element(DamageType.frost), UISpellsBarsContainsHandler.SpellCost, 2, handler.FrostSpellInvoke, DamageType.frost);
        handler.fireSpellBtn_ = SpellButton(world, panel.Transform, "FireSpellBtn", SpellIcons.Element(DamageType.fire), UISpellsBarsContainsHandler.SpellCost, 3, handler.FireSpellInvoke, DamageType.fire);
        handler.natureSpellBtn_ = SpellButton(world, panel.Transform, "NatureSpellBtn", SpellIcons.Element(DamageType.nature), UISpellsBarsContainsHandler.SpellCost, 4, handler.NatureSpellInvoke, DamageType.nature);
        handler.physicsSpellBtn_ = SpellButton(world, panel.Transform, "PhysicsSpellBtn", SpellIcons.Element(DamageType.physics), UISpellsBarsContainsHandler.SpellCost, 5, handler.PhysicsSpellInvoke, DamageType.physics);
        handler.magicSpellBtn_ = SpellButton(world, panel.Transform, "MagicSpellBtn", SpellIcons.Element(DamageType.magic), UISpellsBarsContainsHandler.SpellCost, 6, handler.MagicSpellInvoke, DamageType.magic);
        handler.cancelBtn_ = CancelButton(world, panel.Transform, handler.CancelTargetPoint);
        root.AddComponent(handler);
        // The offset has to carry the whole panel out of sight: its top stands 72 + 136 = 208
        // units above the screen's bottom, so moving it down by 240 hides it with 32 to spare.
        root.AddComponent(new OpenPanelScript { anim = anim, panel = panel.GetComponent<UiRect>(), closedOffset = new Vector2(0, 240) });
        return handler;
    }

    /// <summary>
    /// Position zero is enough, because the panel's stack places the button. cost and key are
    /// written once as text and have no influence on what the click does.
    /// </summary>
    private static GameObject SpellButton(World world, Transform parent, string name, Sprite icon, int cost, int key, Action onClick, DamageType element = DamageType.none)
    {
        var obj = UiFactory.Element(world, name, parent, UiFactory.TopLeft, Vector2.Zero, ButtonSize);
        var back = UiFactory.Image(obj, Palette.PanelLight, cornerRadius: 14f);
        var button = obj.AddComponent(new UiButton { TargetGraphic = back });
        button.AddListener(onClick);
        var iconObj = UiFactory.Element(world, "Icon", obj.Transform, UiFactory.Top, new Vector2(0, 8), new Vector2(72, 72));
        var iconImage = UiFactory.Image(iconObj, Color.White, sprite: icon);
        // Taken out of pointer hits, so that a click on the icon reaches the button's background.
        // The crystal below is treated the same way.
        iconImage.RaycastTarget = false;
        var costObj = UiFactory.Element(world, "Cost", obj.Transform, UiFactory.Bottom, new Vector2(0, -4), new Vector2(90, 28));
        // Crystal and number share the centre of the cost line and are shifted 14 units to either
        // side, so the pair stays centred.
        var gem = UiFactory.Element(world, "Cost_Gem", costObj.Transform, UiFactory.Center, new Vector2(-14, 0), new Vector2(20, 20), UiFactory.Center);
        UiFactory.Image(gem, Color.White, sprite: SpellIcons.Crystal).RaycastTarget = false;
        var costText = UiFactory.Text(world, "Cost_Text", costObj.Transform, cost.ToString(), 24f, TextAlignment.Center, Palette.TextLight, bold: true);
        costText.GameObject.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(14, 0);
        var keyObj = UiFactory.Element(world, "Key", obj.Transform, UiFactory.TopLeft, new Vector2(6, 4), new Vector2(24, 24));
        keyObj.AddComponent(new UiText { Text = key.ToString(), FontSize = 18f, Color = new Color(200, 206, 220), Alignment = TextAlignment.TopLeft });
        obj.AddComponent(new SpellButtonLookScript { button = button, icon = iconImage, cost = costText });
        // The summon is created without an element, keeps the default none and so gets no glyph.
        if (element != DamageType.none)
        {
            // The element's glyph, so the buttons read apart without their colours.
            Elements.ElementGlyphImages.Add(world, obj.Transform, "ElementGlyph", element, UiFactory.TopRight, new Vector2(-5, 5), 26f);
        }
        return obj;
    }

    /// <summary>
    /// Same size and frame as a spell button, but with no cost and no look script, so it keeps its
    /// colours whatever the stock is.
    /// </summary>
    private static GameObject CancelButton(World world, Transform parent, Action onClick)
    {
        var obj = UiFactory.Element(world, "CancelSpellBtn", parent, UiFactory.TopLeft, Vector2.Zero, ButtonSize);
        var back = UiFactory.Image(obj, Palette.ButtonRed, cornerRadius: 14f);
        var button = obj.AddComponent(new UiButton { TargetGraphic = back });
        button.AddListener(onClick);
        var cross = UiFactory.Element(world, "Icon", obj.Transform, UiFactory.Top, new Vector2(0, 14), new Vector2(60, 60));
        UiFactory.Image(cross, Color.White, sprite: SpellIcons.Cancel).RaycastTarget = false;
        var label = UiFactory.Element(world, "Label", obj.Transform, UiFactory.Bottom, new Vector2(0, -6), new Vector2(100, 26));
        label.AddComponent(new UiText { Text = "Annuler", FontSize = 20f, Bold = true, Color = Palette.TextLight });
        var keyObj = UiFactory.Element(world, "Key", obj.Transform, UiFactory.TopLeft, new Vector2(6, 4), new Vector2(40, 24));
        keyObj.AddComponent(new UiText { Text = "Esc", FontSize = 16f, Color = new Color(255, 220, 210), Alignment = TextAlignment.TopLeft });
        return obj;
    }

}

/// <summary>A spell button the stock cannot pay greys its icon and reddens its cost.</summary>
public sealed class SpellButtonLookScript : Component
{
    public UiButton? button;
    public UiImage? icon;
    public UiText? cost;

    /// <summary>
    /// Polls the flag instead of waiting for an event, so the look follows whichever code sets
    /// Interactable. Both colours are written every frame: a colour given to the icon or the cost
    /// elsewhere lasts only until the next update. A missing icon or cost is skipped, and without a
    /// button nothing is touched.
    /// </summary>
    protected override void Update()
    {
        if (button == null)
        {
            return;
        }
        bool payable = button.Interactable;
        if (icon != null)
        {
            icon.Color = payable ? Color.White : new Color(110, 110, 120, 150);
        }
        if (cost != null)
        {
            cost.Color = payable ? Palette.TextLight : new Color(255, 110, 100);
        }
    }
}

/// <summary>Pictures the game draws for itself: the summon's badge, the crystal of a cost, the cancel cross.</summary>
public static class SpellIcons
{
    private const int Size = 64;

    /// <summary>
    /// x and y run from 0 to 1 with y pointing down. The first matching test decides the colour, so
    /// the clear outside and the dark rim, between 0.42 and 0.48 from the centre, must be tested
    /// before the figures.
    /// </summary>
    public static readonly Sprite Summon = Sprite.Generate("Spell_Summon", Size, Size, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 0.48f)
        {
            return Color.Clear;
        }
        if (r > 0.42f)
        {
            return new Color(40, 90, 140);
        }
        // Three little figures side by side.
        foreach (var cx in new[] { -0.17f, 0f, 0.17f })
        {
            // Adding 0.1 puts the head's centre that far above the middle of the badge.
            float hx = dx - cx, hy = dy + 0.1f;
            if (MathF.Sqrt(hx * hx + hy * hy) < 0.065f)
            {
                return new Color(250, 250, 245);
            }
            // The body widens downwards: its half width grows from 0.045 at dy = -0.02 to 0.045 +
            // 0.26 × 0.25 = 0.11 at the foot. As the figures stand 0.17 apart, neighbours merge
            // below dy = 0.14, where the half width reaches 0.085.
            if (dy > -0.02f && dy < 0.24f && MathF.Abs(hx) < 0.045f + (dy + 0.02f) * 0.25f)
            {
                return new Color(250, 250, 245);
            }
        }
        return new Color(120, 200, 255);
    });

    public static readonly Sprite Crystal = Sprite.Generate("Cost_Crystal", 32, 32, (x, y) =>
    {
        // Adding the two distances instead of taking a root gives a diamond. The factor 1.4 makes
        // it slimmer than tall: it reaches 0.46 up and down, but only 0.46 / 1.4 = 0.33 sideways.
        float d = MathF.Abs(x - 0.5f) * 1.4f + MathF.Abs(y - 0.5f);
        if (d > 0.46f)
        {
            return Color.Clear;
        }
        // The outer band from 0.36 to 0.46 is a darker edge; inside it the right half is paler,
        // which reads as a cut facet.
        return d > 0.36f ? UnitModels.CrystalColor.Scale(0.6f) : (x < 0.5f ? UnitModels.CrystalColor : new Color(190, 245, 255));
    });

    public static readonly Sprite Cancel = Sprite.Generate("Spell_Cancel", Size, Size, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        bool bar = MathF.Abs(dx - dy) < 0.08f || MathF.Abs(dx + dy) < 0.08f;
        // The two diagonals would run on to the corners, so both are cut off at 0.32 from the
        // centre.
        return bar && MathF.Abs(dx) < 0.32f && MathF.Abs(dy) < 0.32f ? Color.White : Color.Clear;
    });

    /// <summary>An element's plain badge, shown on a bar button until the battle knows the chosen spell.</summary>
    public static Sprite Element(DamageType element)
    {
        // Parsed once here rather than for every pixel in the function below.
        var tint = Color.FromHex(SpellsCatalogue.ElementHex(element));
        // Generated at each call, unlike the fields above, which are filled once when the class is
        // first used. The element in the name keeps the badges' names distinct.
        return Sprite.Generate("Element_" + element, Size, Size, (x, y) =>
        {
            float dx = x - 0.5f, dy = y - 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            return r > 0.48f ? Color.Clear : r > 0.42f ? tint.Scale(0.5f) : tint;
        });
    }
}
