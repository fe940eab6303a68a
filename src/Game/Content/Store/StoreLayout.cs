/*
 * Builds the store's scrolling grid and the manager that works on it. Build creates no entry
 * itself: it hands StoreManagerScript the grid as parent, the StoreItem template and the list from
 * OnSale. The template lays out one entry and passes its texts and icon to a UIStoreItemScript,
 * whose Invoke runs on a click.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Store;

namespace FortDefence.Game.Content.Store;

/// <summary>
/// The store panel's content: every catalogue item with a price, cheapest first, in a grid that
/// scrolls. Each entry is one button.
/// </summary>
public static class StoreLayout
{
    public const string EntriesName = "StoreItems";
    /// <summary>
    /// Serves as both the grid's cell and the entry's own size. The template's inner positions are
    /// fixed numbers that don't follow it: the price ends at 196 + 32 = 228, 8 short of the bottom.
    /// </summary>
    public static readonly Vector2 EntrySize = new(180, 236);
    public const int Columns = 5;

    public static readonly Color EntryColor = new(44, 50, 74, 240);
    public static readonly Color ExperienceColor = new(92, 200, 255);

    public static StoreManagerScript Build(World world, Transform content)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        var spacing = new Vector2(16, 16);
        // Five columns and four gaps make 5 × 180 + 4 × 16 = 964. The view is 20 wider and the
        // grid starts at 10, which leaves 10 on either side.
        float width = Columns * EntrySize.X + (Columns - 1) * spacing.X;
        var view = UiFactory.Element(world, "StoreView", content, UiFactory.Top, new Vector2(0, 4), new Vector2(width + 20, 500));
        var scroll = view.AddComponent(new UiScrollView { Vertical = true });
        // The height starts at 0 and is left to the grid's FitContent, since it depends on the
        // number of entries.
        var entries = UiFactory.Element(world, EntriesName, view.Transform, UiFactory.TopLeft, new Vector2(10, 0), new Vector2(width, 0));
        entries.AddComponent(new UiGridLayout { CellSize = EntrySize, Spacing = spacing, Columns = Columns, FitContent = true });
        scroll.Content = entries.GetComponent<UiRect>();

        // The manager sits beside the view, not inside the grid, where it would be one more child
        // to lay out. Its list is taken once, here, so a price changed later neither adds, removes
        // nor reorders items.
        return world.CreateObject("StoreManager", content).AddComponent(new StoreManagerScript
        {
            parent_ = entries.Transform,
            storeItemTemplate_ = StoreItem,
            itemsList_ = OnSale(world),
        });
    }

    /// <summary>The catalogue's items with a price above 0, cheapest first, then by id.</summary>
    public static List<InventoryItemScript> OnSale(World world) =>
        world.Resources.LoadAll<InventoryItemScript>(ChestModels.ItemsFolder)
            .Where(item => item.costCoins_ > 0)
            .OrderBy(item => item.costCoins_)
            .ThenBy(item => item.id_)
            .ToList();

    /// <summary>One entry: the icon, the name, the disenchant experience and the price with a coin.</summary>
    public static readonly ObjectTemplate StoreItem = new("UIStoreItem", obj =>
    {
        var w = obj.World;
        var t = obj.Transform;
        obj.AddComponent(new UiRect { SizeDelta = EntrySize });
        var back = UiFactory.Image(obj, EntryColor, cornerRadius: 14f);
        var icon = UiFactory.Element(w, "Icon", t, UiFactory.Top, new Vector2(0, 12), new Vector2(96, 96));
        var iconImage = UiFactory.Image(icon, Color.White);
        iconImage.PreserveAspect = true;
        // The icon, the price's back and the coin ignore the pointer, so they don't keep it from
        // the entry's back, which is the button's target graphic.
        iconImage.RaycastTarget = false;
        var title = Text(w, "Title", t, new Vector2(0, 112), new Vector2(168, 52), 20, Palette.TextLight, bold: true);
        var experience = Text(w, "DezExp", t, new Vector2(0, 164), new Vector2(168, 26), 20, ExperienceColor);
        var price = UiFactory.Element(w, "Price", t, UiFactory.Top, new Vector2(0, 196), new Vector2(140, 32));
        UiFactory.Image(price, Palette.PanelDark, cornerRadius: 10f).RaycastTarget = false;
        var coin = UiFactory.Element(w, "Coin", price.Transform, UiFactory.TopLeft, new Vector2(8, 3), new Vector2(26, 26));
        UiFactory.Image(coin, Color.White, sprite: HudSprites.Coin).RaycastTarget = false;
        // The coin ends at 8 + 26 = 34 and the cost runs from 38 to 132, 8 short of the strip's
        // right edge. It is built by hand because Text anchors at the top centre.
        var cost = UiFactory.Element(w, "Cost", price.Transform, UiFactory.TopLeft, new Vector2(38, 0), new Vector2(94, 32));
        var costText = new UiText { FontSize = 24, Bold = true, Alignment = TextAlignment.Center };
        cost.AddComponent(costText);
        var entry = new UIStoreItemScript
        {
            iconeImg_ = iconImage,
            costTxt_ = costText,
            dezExpTxt_ = experience,
            titleTxt_ = title,
            affordableColor_ = Palette.Gold,
        };
        var button = new UiButton { TargetGraphic = back };
        // The listener is bound to this very entry, so the entry has to exist before the button is
        // wired.
        button.AddListener(entry.Invoke);
        obj.AddComponent(button);
        obj.AddComponent(entry);
    });

    /// <summary>
    /// Leaves the text itself unset; the caller keeps the returned component and gives it to the
    /// entry script.
    /// </summary>
    private static UiText Text(World w, string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false)
    {
        var obj = UiFactory.Element(w, name, parent, UiFactory.Top, position, size);
        var text = new UiText { FontSize = fontSize, Color = color, Bold = bold };
        obj.AddComponent(text);
        return text;
    }
}
