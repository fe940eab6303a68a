using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Screens;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Content.Elements;

/// <summary>A small glyph image of an element, white in its rim, tinted with the element's colour.</summary>
public static class ElementGlyphImages
{
    public static UiImage Add(World world, Transform parent, string name, DamageType element, Vector2 anchor, Vector2 position, float size)
    {
        var obj = UiFactory.Element(world, name, parent, anchor, position, new Vector2(size, size));
        var image = UiFactory.Image(obj, ElementColors.Of(element), sprite: ElementGlyphs.Of(element));
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>The floors' glyphs over the battle's unit canvas.</summary>
    public static FloorGlyphsScript BuildFloorGlyphs(World world) =>
        world.CreateObject("Floor_Glyphs").AddComponent(new FloorGlyphsScript { canvas_ = world.Find(Hud.BattleHud.UnitCanvasName)?.Transform });

    public static void Show(UiImage image, DamageType element)
    {
        bool shown = element != DamageType.none;
        if (image.GameObject.ActiveSelf != shown)
        {
            image.GameObject.SetActive(shown);
        }
        if (shown && image.Sprite != ElementGlyphs.Of(element))
        {
            image.Sprite = ElementGlyphs.Of(element);
            image.Color = ElementColors.Of(element);
        }
    }
}

/// <summary>On an enemy's bar: the glyph of the enemy's element beside it (none for humanoids).</summary>
public sealed class EnemyBarGlyphScript : Component
{
    public UiImage? glyph_;
    private UIEnemyBarHandler? bar_;
    // What the glyph was last set to show: only the glyph script sets it, so while the enemy's element
    // stays the same the glyph is left untouched (a crowd's bars would each read their glyph a frame).
    private DamageType shown_;
    private bool showing_;

    protected override void Awake() => bar_ = GetComponent<UIEnemyBarHandler>();

    protected override void LateUpdate()
    {
        if (glyph_ == null || bar_ == null)
        {
            return;
        }
        var element = bar_.enemy is { } enemy ? ElementGlyphs.Of(enemy.elementaryType) : DamageType.none;
        if (showing_ && element == shown_)
        {
            return;
        }
        ElementGlyphImages.Show(glyph_, element);
        shown_ = element;
        showing_ = true;
    }
}

/// <summary>In the grimoire's preview: the glyph of the element of the spell shown.</summary>
public sealed class PreviewGlyphScript : Component
{
    public UiImage? glyph_;

    protected override void LateUpdate()
    {
        if (glyph_ != null)
        {
            var spell = UIPreviewSpellScript.spellInfoItemScript;
            ElementGlyphImages.Show(glyph_, spell != null ? spell.GetInformations().damageType_ : DamageType.none);
        }
    }
}

/// <summary>
/// Over each floor spell on the field, the glyph of its element, standing at its centre on the battle's
/// unit canvas, so that frost, fire and blood floors read apart without their colours.
/// </summary>
public sealed class FloorGlyphsScript : Component
{
    public const float GlyphSize = 40f;

    public Transform? canvas_;
    private readonly Dictionary<FloorSpellBase, UiImage> glyphs_ = new();
    private readonly List<FloorSpellBase> gone_ = new();
    private UISpellsBarsContainsHandler? spellBar_;
    private GameObject? lastCast_;

    public int count => glyphs_.Count;

    protected override void Start() => spellBar_ = FindObjectOfType<UISpellsBarsContainsHandler>();

    protected override void LateUpdate()
    {
        if (canvas_ == null)
        {
            return;
        }
        // Floors come from the bar only: each new cast is looked at once, rather than the field every frame.
        var cast = spellBar_.IsAlive() ? spellBar_!.lastCast : null;
        if (cast != null && !ReferenceEquals(cast, lastCast_))
        {
            lastCast_ = cast;
            var floor = cast.GetComponentInChildren<FloorSpellBase>();
            if (floor != null && !glyphs_.ContainsKey(floor))
            {
                var element = floor.GetDotStateSpell().damageType_;
                var image = ElementGlyphImages.Add(World, canvas_, "FloorGlyph_" + element, element, Vector2.Zero, Vector2.Zero, GlyphSize);
                image.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
                glyphs_[floor] = image;
            }
        }
        var camera = World.MainCamera;
        foreach (var (floor, image) in glyphs_)
        {
            if (floor.IsDestroyed || !floor.IsActiveAndEnabled || camera == null)
            {
                gone_.Add(floor);
                continue;
            }
            var screen = camera.WorldToScreenPoint(floor.Transform.Position);
            var at = World.Ui.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            var rect = image.GetComponent<UiRect>()!;
            if (rect.AnchoredPosition != at)
            {
                rect.AnchoredPosition = at;
            }
        }
        foreach (var floor in gone_)
        {
            if (glyphs_.Remove(floor, out var image) && !image.IsDestroyed)
            {
                Destroy(image.GameObject);
            }
        }
        gone_.Clear();
    }
}
