using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Content.Hud;

/// <summary>Templates of what the HUD creates while a battle runs: unit bars, floating numbers, banners.</summary>
public static class HudTemplates
{
    public static readonly Vector2 BarSize = new(64, 9);
    public static readonly Color EnemyHealth = new(226, 58, 52);
    public static readonly Color AllyHealth = new(84, 214, 96);
    public static readonly Color LifeTime = new(245, 196, 66);

    /// <summary>A number that pops out of a bar; the bar sets its text, style and push.</summary>
    public static readonly ObjectTemplate FloatingNumber = new("UI_FloatingNumber", obj =>
    {
        obj.AddComponent(new UiRect
        {
            AnchorMin = new Vector2(0.5f, 0f), AnchorMax = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 1f),
            AnchoredPosition = new Vector2(0, -4), SizeDelta = new Vector2(90, 28),
        });
        // A big hit shrinks rather than lose digits; numbers fly over each other and over the bars.
        obj.AddComponent(new UiText { FontSize = 15f, Color = Color.White, Bold = true, Wrap = false, MinFontSize = 9f });
        obj.AddComponent(new UiLayoutElement { AllowOverlap = true });
        obj.AddComponent(new Body2D());
    });

    public static readonly ObjectTemplate EnemyHealthBar = new("UI_EnemyHealthBar", obj =>
    {
        var bars = UnitBar(obj, EnemyHealth);
        // Hidden until the enemy walks into the magic area.
        obj.AddComponent(new UiCanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        obj.AddComponent(new UIEnemyBarHandler { primaryBar_ = bars.Primary, secoundaryBar_ = bars.Secondary, text_Template_ = FloatingNumber });
        // The element mark: the glyph of the enemy's element, left of its bar.
        var mark = Elements.ElementGlyphImages.Add(obj.World, obj.Transform, "ElementMark", Model.DamageType.none, new Vector2(0f, 0.5f), new Vector2(-17, 0), 16f);
        obj.AddComponent(new Elements.EnemyBarGlyphScript { glyph_ = mark });
    });

    public static readonly ObjectTemplate AllyHealthBar = new("UI_AllyHealthBar", obj =>
    {
        var w = obj.World;
        var bars = UnitBar(obj, AllyHealth);
        var holder = UiFactory.Element(w, "LifeTime", obj.Transform, new Vector2(0.5f, 1f), new Vector2(0, 2), new Vector2(BarSize.X, 5), new Vector2(0.5f, 0f));
        Raycastless(UiFactory.Image(holder, Palette.BarBack, 2f));
        var fill = UiFactory.Stretch(w, "LifeTimeFill", holder.Transform, 1f);
        var lifeBar = Raycastless(UiFactory.Image(fill, LifeTime, 1.5f));
        lifeBar.FillMethod = FillMethod.Horizontal;
        obj.AddComponent(new UiCanvasGroup { BlocksRaycasts = false });
        obj.AddComponent(new UIAllyBarHandler
        {
            primaryBar_ = bars.Primary, secoundaryBar_ = bars.Secondary, LifeTimeBar_ = lifeBar, text_Template_ = FloatingNumber,
        });
    });

    private static (UiImage Primary, UiImage Secondary) UnitBar(GameObject obj, Color health)
    {
        var w = obj.World;
        // Anchored at the canvas's top-left: the bar puts its pivot (bottom centre) on the unit's screen point.
        obj.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new Vector2(0.5f, 1f), SizeDelta = BarSize });
        Raycastless(UiFactory.Image(obj, new Color(12, 12, 18, 230), 3f));
        var trail = UiFactory.Stretch(w, "SecondaryBar", obj.Transform, 1.5f);
        var secondary = Raycastless(UiFactory.Image(trail, Color.White, 2f));
        var main = UiFactory.Stretch(w, "PrimaryBar", obj.Transform, 1.5f);
        var primary = Raycastless(UiFactory.Image(main, health, 2f));
        secondary.FillMethod = FillMethod.Horizontal;
        primary.FillMethod = FillMethod.Horizontal;
        return (primary, secondary);
    }

    /// <summary>A banner's width and its height for one line; a message of two lines makes it taller.</summary>
    public static readonly Vector2 BannerSize = new(600, 50);

    /// <summary>A banner: a dark ribbon, its text, and the four marks (hidden) that its type shows.</summary>
    public static readonly ObjectTemplate AnnonceBanner = new("UI_AnnonceBanner", obj =>
    {
        var w = obj.World;
        // Compact and see-through: several banners may stand at once over the field.
        obj.AddComponent(new UiRect { SizeDelta = new Vector2(BannerSize.X, BannerSize.Y) });
        obj.AddComponent(new UiCanvasGroup { BlocksRaycasts = false });
        Raycastless(UiFactory.Image(obj, new Color(14, 16, 26, 170), 12f));
        // The message sets the height: one line fills the 50-unit ribbon, two make it taller.
        UiFactory.Stack(obj, UiAxis.Vertical, padding: new UiPadding(65, 9, 65, 9), alignment: UiAlignment.MiddleCenter);
        obj.AddComponent(new UiLayoutElement { MinHeight = BannerSize.Y });
        var edge = UiFactory.Stretch(w, "Edge", obj.Transform, 2f);
        edge.AddComponent(new UiLayoutElement { IgnoreLayout = true });
        Raycastless(UiFactory.Image(edge, new Color(40, 44, 62, 170), 10f));
        var text = UiFactory.Label(w, "MessageTxt", obj.Transform, "", 24f, TextAlignment.Center, bold: true, minFontSize: 18f);
        text.OutlineColor = new Color(0, 0, 0);
        var handler = new UIAnnonceTextHandler
        {
            messageTxt_ = text,
            alertObject_ = Decoration(obj, "AlertObject", HudSprites.Alert, new Color(255, 160, 30)),
            indicationObject_ = Decoration(obj, "IndicationObject", HudSprites.Indication, new Color(40, 150, 255)),
            attackAlertObject_ = Decoration(obj, "AttackAlertObject", HudSprites.Attack, new Color(255, 70, 50)),
            bossAlertObject_ = Decoration(obj, "BossAlertObject", HudSprites.Boss, new Color(190, 100, 255)),
        };
        obj.AddComponent(handler);
    });

    // A mark at each end of the ribbon and a line of its colour under the text.
    private static GameObject Decoration(GameObject banner, string name, Sprite sprite, Color color)
    {
        var w = banner.World;
        var deco = UiFactory.Stretch(w, name, banner.Transform);
        deco.AddComponent(new UiLayoutElement { IgnoreLayout = true });
        foreach (var side in new[] { 0f, 1f })
        {
            var icon = UiFactory.Element(w, "Mark", deco.Transform, new Vector2(side, 0.5f), new Vector2(side == 0f ? 12 : -12, 0), new Vector2(38, 38));
            var image = Raycastless(UiFactory.Image(icon, Color.White, sprite: sprite));
            image.PreserveAspect = true;
        }
        var line = UiFactory.Element(w, "Line", deco.Transform, UiFactory.Bottom, new Vector2(0, -4), new Vector2(440, 3));
        Raycastless(UiFactory.Image(line, color, 2f));
        var glow = UiFactory.Element(w, "Glow", deco.Transform, UiFactory.Top, new Vector2(0, 4), new Vector2(440, 2));
        Raycastless(UiFactory.Image(glow, color.WithAlpha(0.7f), 1.5f));
        deco.SetActive(false);
        return deco;
    }

    /// <summary>The in-battle quest card: title, goal, a bar and the count; hidden until its quest advances.</summary>
    public static readonly ObjectTemplate QuestItemInGame = new("UIQuestItemInGame", obj =>
    {
        var w = obj.World;
        obj.AddComponent(new UiRect { SizeDelta = new Vector2(330, 104) });
        obj.AddComponent(new UiCanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        Raycastless(UiFactory.Image(obj, new Color(20, 24, 38, 215), 14f));
        var title = UiFactory.Element(w, "TitleTxt", obj.Transform, UiFactory.TopLeft, new Vector2(14, 8), new Vector2(300, 28));
        var titleTxt = new UiText { FontSize = 22f, Bold = true, Color = Palette.Gold, Alignment = TextAlignment.Left };
        title.AddComponent(titleTxt);
        var description = UiFactory.Element(w, "DescriptionTxt", obj.Transform, UiFactory.TopLeft, new Vector2(14, 38), new Vector2(300, 24));
        var descriptionTxt = new UiText { FontSize = 17f, Color = Palette.TextLight, Alignment = TextAlignment.Left };
        description.AddComponent(descriptionTxt);
        var fill = UiFactory.Bar(w, "ProgressFill", obj.Transform, UiFactory.BottomLeft, new Vector2(14, -12), new Vector2(210, 20), new Color(92, 200, 255));
        var progress = UiFactory.Element(w, "ProgressTxt", obj.Transform, UiFactory.BottomRight, new Vector2(-12, -8), new Vector2(90, 28));
        var progressTxt = new UiText { FontSize = 20f, MinFontSize = 14f, Bold = true, Color = Palette.TextLight, Alignment = TextAlignment.Right };
        progress.AddComponent(progressTxt);
        obj.AddComponent(new UIQuestItemInGameScript
        {
            titleTxt_ = titleTxt, descriptionTxt_ = descriptionTxt, progressTxt_ = progressTxt, progressFillAmmo_ = fill,
        });
        obj.SetActive(false);
    });

    internal static UiImage Raycastless(UiImage image)
    {
        image.RaycastTarget = false;
        return image;
    }
}
