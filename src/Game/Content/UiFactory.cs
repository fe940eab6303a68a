using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Content;

/// <summary>
/// Short ways to lay out UI objects, as a designer would place them in an editor.
/// Positions and sizes are in canvas units of the 1280×720 reference.
/// </summary>
public static class UiFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);

    public static GameObject Canvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>An element anchored at one point of its parent.</summary>
    public static GameObject Element(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent(new UiRect
        {
            AnchorMin = anchor,
            AnchorMax = anchor,
            Pivot = pivot ?? anchor,
            AnchoredPosition = position,
            SizeDelta = size,
        });
        return obj;
    }

    /// <summary>An element covering its whole parent, less a margin.</summary>
    public static GameObject Stretch(World world, string name, Transform parent, float margin = 0f)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent(new UiRect
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            Pivot = Center,
            SizeDelta = new Vector2(-2 * margin, -2 * margin),
        });
        return obj;
    }

    public static UiImage Image(GameObject obj, Color color, float cornerRadius = 0f, Sprite? sprite = null)
    {
        var image = new UiImage { Color = color, CornerRadius = cornerRadius, Sprite = sprite };
        obj.AddComponent(image);
        return image;
    }

    public static UiText Text(World world, string name, Transform parent, string text, float fontSize,
        TextAlignment alignment = TextAlignment.Center, Color? color = null, bool bold = false)
    {
        var obj = Stretch(world, name, parent);
        var t = new UiText { Text = text, FontSize = fontSize, Alignment = alignment, Color = color ?? Palette.TextLight, Bold = bold };
        obj.AddComponent(t);
        return t;
    }

    /// <summary>A rounded button with a centred label; the action runs on click.</summary>
    public static UiButton Button(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string label, Color color, Action? onClick = null)
    {
        var obj = Element(world, name, parent, anchor, position, size);
        var image = Image(obj, color, cornerRadius: 12f);
        var button = new UiButton { TargetGraphic = image };
        obj.AddComponent(button);
        Text(world, "Label", obj.Transform, label, 30f, bold: true);
        if (onClick != null)
        {
            button.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A bar: a dark back and a fill image in front; returns the fill.</summary>
    public static UiImage Bar(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var back = Element(world, name, parent, anchor, position, size);
        Image(back, Palette.BarBack, cornerRadius: size.Y / 2);
        var fillObj = Stretch(world, "Fill", back.Transform, margin: 3f);
        var image = Image(fillObj, fill, cornerRadius: (size.Y - 6) / 2);
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>An element whose children stand one after another (see <see cref="UiStackLayout"/>).</summary>
    public static UiStackLayout Stack(GameObject obj, UiAxis axis, float spacing = 0f, UiPadding padding = default,
        UiAlignment alignment = UiAlignment.UpperLeft, bool stretchChildren = true)
    {
        var stack = new UiStackLayout { Axis = axis, Spacing = spacing, Padding = padding, ChildAlignment = alignment, StretchChildren = stretchChildren };
        obj.AddComponent(stack);
        return stack;
    }

    /// <summary>A child of a stack: a fixed size on either axis, and a share of the room left by weight.</summary>
    public static UiLayoutElement Sized(GameObject obj, float? width = null, float? height = null, float flexibleWidth = 0f, float flexibleHeight = 0f)
    {
        var element = obj.GetComponent<UiLayoutElement>() ?? obj.AddComponent<UiLayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
        element.FlexibleWidth = flexibleWidth;
        element.FlexibleHeight = flexibleHeight;
        return element;
    }

    /// <summary>A text sized by what it says, for a stack: it wraps to the stack's width and shrinks down to a floor.</summary>
    public static UiText Label(World world, string name, Transform parent, string text, float fontSize,
        TextAlignment alignment = TextAlignment.Left, Color? color = null, bool bold = false, float? minFontSize = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent(new UiRect { AnchorMin = TopLeft, AnchorMax = TopLeft, Pivot = TopLeft, SizeDelta = Vector2.Zero });
        var t = new UiText { Text = text, FontSize = fontSize, Alignment = alignment, Color = color ?? Palette.TextLight, Bold = bold, MinFontSize = minFontSize };
        obj.AddComponent(t);
        return t;
    }

    /// <summary>Makes an element a screen of the stack; with <paramref name="animated"/>, it opens and closes through "isOpen".</summary>
    public static UiScreen Screen(GameObject obj, bool modal = false, bool animated = true)
    {
        if (animated && obj.GetComponent<UiPanel>() == null)
        {
            obj.AddComponent<UiPanel>();
        }
        var screen = new UiScreen { Modal = modal };
        obj.AddComponent(screen);
        return screen;
    }
}
