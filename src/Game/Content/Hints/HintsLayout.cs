/*
 * Builds the hint bubble and its three arrows, and hands them to the script that drives them.
 * Build stacks a rim, an inner card and a text, then attaches the arrows as children so that they
 * move with the bubble. The arrow shapes are computed from a formula on first use and kept in
 * static fields, so later builds reuse them.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Screens.Hints;

namespace FortDefence.Game.Content.Hints;

/// <summary>
/// The first battle's hint bubble: a light card with a gold rim over the HUD and under the pause, its
/// text, and an arrow on the side that faces what it points at.
/// </summary>
public static class HintsLayout
{
    public const string CanvasName = "Hints_Canvas";
    public const int CanvasSortOrder = 30;
    public static readonly Vector2 BubbleSize = new(470, 128);
    private static readonly Color Rim = new(245, 196, 66);
    /// <summary>
    /// Empty until the matching property is first read, then shared by each later Build.
    /// </summary>
    private static Sprite? up, down, left;

    public static UIFirstBattleHintsScript Build(World world)
    {
        var canvas = UiFactory.Canvas(world, CanvasName, CanvasSortOrder).Transform;
        var bubble = UiFactory.Element(world, "HintBubble", canvas, UiFactory.TopLeft, new Vector2(400, 300), BubbleSize);
        UiFactory.Image(bubble, Rim, 18f);
        // The card is inset by 3 on each side, so the gold image behind it shows as a thin rim.
        // Its corner radius is smaller than the rim's, 16 against 18, to follow the curve.
        var inner = UiFactory.Stretch(world, "HintCard", bubble.Transform, 3f);
        UiFactory.Image(inner, new Color(250, 246, 234), 16f).RaycastTarget = false;
        var textObj = UiFactory.Stretch(world, "HintTxt", bubble.Transform, 14f);
        var text = new UiText { Text = "", FontSize = 21f, Color = new Color(30, 30, 40), Alignment = TextAlignment.Center };
        textObj.AddComponent(text);
        var script = new UIFirstBattleHintsScript
        {
            bubble_ = bubble,
            hintTxt_ = text,
            arrowDown_ = Arrow(world, bubble.Transform, "ArrowDown", UiFactory.Bottom, new Vector2(0, 26), new Vector2(40, 26), Down),
            arrowUp_ = Arrow(world, bubble.Transform, "ArrowUp", UiFactory.Top, new Vector2(0, -26), new Vector2(40, 26), Up),
            arrowLeft_ = Arrow(world, bubble.Transform, "ArrowLeft", new Vector2(0f, 0.5f), new Vector2(-26, 0), new Vector2(26, 40), Left),
        };
        world.CreateObject("FirstBattle_Hints").AddComponent(script);
        return script;
    }

    /// <summary>
    /// Callers offset each arrow by its own depth, 26, so that it starts at the bubble's edge and
    /// lies wholly outside it. Arrows start inactive, so the script must switch on the one it
    /// needs.
    /// </summary>
    private static UiImage Arrow(World world, Transform bubble, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite)
    {
        var obj = UiFactory.Element(world, name, bubble, anchor, position, size);
        var image = UiFactory.Image(obj, Rim, sprite: sprite);
        image.RaycastTarget = false;
        obj.SetActive(false);
        return image;
    }

    /// <summary>
    /// Positive inside the triangle: the row at y = 0 is full width and the tip is at y = 1.
    /// Halfway, at y = 0.5, the edge lies at x = 0.25, where 1 - 0.5 - 0.5 = 0.
    /// </summary>
    private static Sprite Down => down ??= Triangle("Hint_ArrowDown", 40, 26, (x, y) => 1f - y - MathF.Abs(x - 0.5f) * 2f);

    private static Sprite Up => up ??= Triangle("Hint_ArrowUp", 40, 26, (x, y) => y - MathF.Abs(x - 0.5f) * 2f);

    private static Sprite Left => left ??= Triangle("Hint_ArrowLeft", 26, 40, (x, y) => x - MathF.Abs(y - 0.5f) * 2f);

    /// <summary>
    /// Turns the signed shape value into opacity: zero or less is clear, and 1/12 or more is solid,
    /// so the slope between gives a soft edge. The pixels are white so that the image's colour can
    /// tint them.
    /// </summary>
    private static Sprite Triangle(string name, int w, int h, Func<float, float, float> inside) =>
        Sprite.Generate(name, w, h, (x, y) => Color.White.WithAlpha(Math.Clamp(inside(x, y) * 12f, 0f, 1f)));
}
