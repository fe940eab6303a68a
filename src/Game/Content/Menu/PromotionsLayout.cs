/*
 * Places two promotion buttons in the top right corner and, under them, a container for carousel
 * panels. Each button pairs a UiButton with a PromoteAnnoncementScript that handles the press. The
 * carousel manager sits on an object of its own and receives the container plus a list of
 * templates, each of which builds a panel when it is instantiated. In such a panel one Animator is
 * shared by the item script and PromotionPanelLook, which turns the animator's state and time into
 * the panel's opacity.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Content.Menu;

/// <summary>The two promotion buttons (daily gift, double experience) and the carousel below them.</summary>
public static class PromotionsLayout
{
    public const string CarouselName = "PromoteAnnonces";
    public const string GiftName = "GiftPromotion";
    public const string DoubleExpName = "DoubleExpPromotion";
    public static readonly Vector2 PanelSize = new(310, 150);

    public static void Build(World world, Transform root)
    {
        // Everything here hangs from this height, just below the top bar. The buttons are 68 tall
        // and the carousel starts 80 down, which leaves 12 between them.
        float top = MenuLayout.TopBarHeight + 10;
        // Offsets count from the right edge: the second button covers 16 to 164 and this one
        // begins at 172, a gap of 8.
        Promotion(world, root, GiftName, AnnonceType.Gift, "Cadeau", MenuSprites.Gift, new Vector2(-172, top));
        Promotion(world, root, DoubleExpName, AnnonceType.Double_Exp, "EXP x2", MenuSprites.Star, new Vector2(-16, top));

        var container = UiFactory.Element(world, CarouselName, root, UiFactory.TopRight, new Vector2(-16, top + 80), PanelSize);
        var carousel = new UIPromoteAnnoncesManagerScript { parentContain_ = container.Transform };
        // The container and templates are set before the manager is attached, so it starts with
        // its full list.
        carousel.annoncesPanelsItems.AddRange(Panels);
        world.CreateObject("UIPromoteAnnoncesManager").AddComponent(carousel);
    }

    private static void Promotion(World world, Transform root, string name, AnnonceType type, string label, Sprite icon, Vector2 position)
    {
        var obj = UiFactory.Element(world, name, root, UiFactory.TopRight, position, new Vector2(148, 68));
        // The highlight: a gold rim behind the button, shown while the gift is there to take.
        var highlight = UiFactory.Stretch(world, PromoteAnnoncementScript.HighlightName, obj.Transform, margin: -4f);
        UiFactory.Image(highlight, Palette.Gold, cornerRadius: 18f).RaycastTarget = false;
        // Off until the script turns it on. The rim reaches 4 past the button on each side, so two
        // lit neighbours just meet across their gap of 8.
        highlight.SetActive(false);
        // Created after the highlight so that it covers the middle of it and leaves only the rim
        // visible.
        var back = UiFactory.Stretch(world, "Button", obj.Transform);
        var image = UiFactory.Image(back, new Color(74, 52, 120, 240), cornerRadius: 14f);
        var button = back.AddComponent(new UiButton { TargetGraphic = image });
        var iconObj = UiFactory.Element(world, "Icon", back.Transform, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(46, 46), new Vector2(0, 0.5f));
        UiFactory.Image(iconObj, Palette.Gold, sprite: icon).RaycastTarget = false;
        var text = UiFactory.Element(world, "Label", back.Transform, new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(84, 60), new Vector2(0, 0.5f));
        text.AddComponent(new UiText { Text = "<b>" + label + "</b>", FontSize = 19, MinFontSize = 13, Color = Palette.TextLight, Wrap = false });
        // The script sits on the outer object, parent of both the highlight and the button. It is
        // given its type but no reference to the highlight, whose name is the script's own
        // constant: keep using that constant.
        var promotion = obj.AddComponent(new PromoteAnnoncementScript { type_ = type });
        button.AddListener(promotion.Invoke);
    }

    /// <summary>The carousel's panels: each tells of the store and leads there.</summary>
    public static readonly IReadOnlyList<ObjectTemplate> Panels = new[]
    {
        Panel("Promo_Chests", "Coffres", "Des coffres pleins d'objets vous attendent en boutique.", HudSprites.Chest),
        Panel("Promo_BattlePass", "Vezur Avev", "Débloquez la voie Vezur Avev pour 550 pièces.", MenuSprites.Star),
        Panel("Promo_Items", "Objets", "De nouveaux objets pour votre armurerie.", MenuSprites.Armory),
    };

    /// <summary>
    /// The template is static and belongs to no world, so the builder takes the world from the
    /// object it is given. It captures only the texts and the icon, which lets one template serve
    /// several instances.
    /// </summary>
    private static ObjectTemplate Panel(string name, string title, string text, Sprite icon) => new(name, obj =>
    {
        var w = obj.World;
        // Anchors at both corners with no extra size make the panel fill its parent, the container
        // of PanelSize.
        obj.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        // One alpha for the whole panel, so the fade need not touch each image and text.
        var group = obj.AddComponent(new UiCanvasGroup());
        UiFactory.Image(obj, new Color(36, 30, 64, 235), cornerRadius: 16f);
        var iconObj = UiFactory.Element(w, "Icon", obj.Transform, UiFactory.TopLeft, new Vector2(12, 14), new Vector2(56, 56));
        var iconImage = UiFactory.Image(iconObj, Color.White, sprite: icon);
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        var head = UiFactory.Element(w, "Title", obj.Transform, UiFactory.TopLeft, new Vector2(80, 10), new Vector2(220, 34));
        head.AddComponent(new UiText { Text = "<b>" + title + "</b>", FontSize = 24, Color = Palette.Gold, Alignment = TextAlignment.Left, Wrap = false });
        // Ends at 44 + 56 = 100; the button below begins at 150 - 8 - 40 = 102. A taller text or
        // button would make them overlap.
        var body = UiFactory.Element(w, "Text", obj.Transform, UiFactory.TopLeft, new Vector2(80, 44), new Vector2(220, 56));
        body.AddComponent(new UiText { Text = text, FontSize = 17, Color = Palette.TextLight, Alignment = TextAlignment.TopLeft });
        // Runs on unscaled time, so the fade keeps its pace when the game's time scale changes.
        var anim = obj.AddComponent(new Animator { UnscaledTime = true });
        // Made before the store button, which binds to its StoreCheck.
        var item = obj.AddComponent(new UIPromoteAnnoncePanelItemScript { anim_ = anim });
        var see = UiFactory.Button(w, "StoreButton", obj.Transform, UiFactory.BottomRight, new Vector2(-10, -8), new Vector2(120, 40), "Voir", Palette.ButtonGreen, item.StoreCheck);
        MenuLayout.SetLabelSize(see, 20);
        obj.AddComponent(new PromotionPanelLook { anim_ = anim, group_ = group });
    });
}

/// <summary>A carousel panel fades in as it opens and out as it closes.</summary>
public sealed class PromotionPanelLook : Component
{
    public const float FadeSeconds = 0.4f;

    public Animator? anim_;
    public UiCanvasGroup? group_;

    protected override void Update()
    {
        if (anim_ == null || group_ == null)
        {
            return;
        }
        // Progress through the fade, held at 1 once the time is up, so an open panel stays fully
        // visible.
        float t = Math.Clamp(anim_.StateTime / FadeSeconds, 0f, 1f);
        // Every state but the closing one counts as opening. At 0.1 s, t is 0.25: the alpha is
        // 0.25 while opening and 0.75 while closing.
        float alpha = anim_.CurrentState == UIPromoteAnnoncePanelItemScript.CloseState ? 1f - t : t;
        if (group_.Alpha != alpha)
        {
            group_.Alpha = alpha;
        }
    }
}
