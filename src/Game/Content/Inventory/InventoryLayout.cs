/*
 * Builds the inventory's interface in code and hands its pieces to the scripts that run it. Build
 * lays out the list and the details box, then stores them in the fields of the one
 * UIInventoryManagerScript that Screens finds or creates. Creating that manager also builds the
 * hidden chest panel on the same canvas, with a UIChestManagerSystem wired to its chest, items and
 * buttons. List and chest entries are not made here: the scripts receive object templates, whose
 * callbacks assemble an entry's icon, texts and button. ScrollGrid, IconAndTitle, Band and Fit are
 * the shared building blocks.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Screens.Inventory;

namespace FortDefence.Game.Content.Inventory;

/// <summary>
/// The inventory panel's content (about 1000×520): the scrolling list of stacks on the left, the
/// details of the tapped one on the right. Also the menu-wide pieces the inventory screens share: the
/// lists' manager and the chest panel, which the chest notification opens wherever the player is,
/// so they live on a canvas of their own rather than in a panel that may be closed.
/// </summary>
public static class InventoryLayout
{
    public const string ScreenName = "Inventory_Screen";
    public const string SharedName = "Inventory_Screens";
    public const string ChestPanelName = "Chest_Panel";
    public const int ChestCanvasSortOrder = 50;
    /// <summary>
    /// Build's two boxes fill this exactly: 660 for the list, a gap of 16 and 324 for the details.
    /// Change them together.
    /// </summary>
    public static readonly Vector2 Size = new(1000, 520);
    /// <summary>
    /// Four entries fit across the list: 4 × 150 + 3 × 8 = 624 of the view's 636 units. The chest's
    /// row takes its cell size and width from this value too.
    /// </summary>
    public static readonly Vector2 EntrySize = new(150, 170);

    private static readonly Color Dim = new(190, 196, 214);
    private static readonly Color Box = new(36, 34, 60, 252);
    private static readonly Color Opaque = new(24, 28, 40, 252);
    private static readonly Color Cell = new(52, 60, 84, 235);

    /// <summary>
    /// Adds the screen under the given content. The manager is shared by the whole world, so
    /// building a second screen replaces the references it holds to the first one's list and
    /// details.
    /// </summary>
    public static void Build(World world, Transform content)
    {
        ArgumentNullException.ThrowIfNull(world);
        var screen = UiFactory.Element(world, ScreenName, content, UiFactory.Center, Vector2.Zero, Size);
        var s = screen.Transform;
        // Asked for first because the finished pieces are assigned to it at the end. The first
        // call also creates the shared canvas and the chest panel.
        var lists = Screens(world);

        var listBox = UiFactory.Element(world, "List_Box", s, UiFactory.TopLeft, Vector2.Zero, new Vector2(660, 520));
        UiFactory.Image(listBox, Box, cornerRadius: 14f);
        // The view is inset by 12 on each side of its box: 660 - 24 = 636 and 520 - 24 = 496.
        var list = ScrollGrid(world, listBox.Transform, "Inventory_List", new Vector2(12, 12), new Vector2(636, 496), EntrySize);
        // The hint is a child of the box, not of the grid, where it would be laid out as one more
        // entry. The script added below gets both the grid and the hint.
        var empty = UiFactory.Element(world, "Empty", listBox.Transform, UiFactory.Center, Vector2.Zero, new Vector2(600, 60));
        Fit(world, "Text", empty.Transform, "Votre inventaire est vide.", 26f, TextAlignment.Center, Dim);
        listBox.AddComponent(new EmptyListHintScript { list = list, hint = empty });

        var details = UiFactory.Element(world, "Details_Box", s, UiFactory.TopLeft, new Vector2(676, 0), new Vector2(324, 520));
        UiFactory.Image(details, Box, cornerRadius: 14f);
        // This prompt and the details below share the same box. The prompt starts visible and the
        // details start hidden.
        var noSelection = UiFactory.Element(world, "No_Selection", details.Transform, UiFactory.Center, Vector2.Zero, new Vector2(290, 120));
        Fit(world, "Text", noSelection.Transform, "Touchez un objet pour le voir en détail.", 24f, TextAlignment.Center, Dim);
        // All the details hang under this one stretched object, so switching it on or off shows or
        // hides them together.
        var info = UiFactory.Stretch(world, "Information", details.Transform);
        var iconBack = UiFactory.Element(world, "Icon_Back", info.Transform, UiFactory.Top, new Vector2(0, 20), new Vector2(130, 130));
        UiFactory.Image(iconBack, Palette.PanelDark, cornerRadius: 16f);
        var icon = UiFactory.Image(UiFactory.Stretch(world, "Icon", iconBack.Transform, margin: 14f), Color.White);
        icon.RaycastTarget = false;
        // Offsets run down from the top: the icon ends at 150, the title spans 160 to 230 and the
        // description 236 to 436. The experience strip, 60 tall and 16 above the bottom of the
        // 520-unit box, starts at 444.
        var title = UiFactory.Element(world, "Title", info.Transform, UiFactory.Top, new Vector2(0, 160), new Vector2(300, 70));
        var titleText = Fit(world, "Text", title.Transform, "", 28f, TextAlignment.Center, Palette.Gold, bold: true);
        var description = UiFactory.Element(world, "Description", info.Transform, UiFactory.Top, new Vector2(0, 236), new Vector2(296, 200));
        var descriptionText = Fit(world, "Text", description.Transform, "", 21f, TextAlignment.Top, Palette.TextLight);
        var exp = UiFactory.Element(world, "Experience", info.Transform, UiFactory.Bottom, new Vector2(0, -16), new Vector2(296, 60));
        UiFactory.Image(exp, Palette.PanelDark, cornerRadius: 12f);
        Fit(world, "Caption", UiFactory.Element(world, "Caption_Box", exp.Transform, UiFactory.TopLeft, new Vector2(14, 0), new Vector2(150, 60)).Transform,
            "Désenchanter :", 19f, TextAlignment.Left, Dim);
        var expText = Fit(world, "Value", UiFactory.Element(world, "Value_Box", exp.Transform, UiFactory.TopRight, new Vector2(-14, 0), new Vector2(130, 60)).Transform,
            "", 26f, TextAlignment.Right, new Color(200, 150, 255), bold: true);

        // The manager gets the entry template and the grid to work with, so the list is still
        // empty when Build returns.
        lists.uiItemInventory_ = InventoryEntry;
        lists.itemInventoryContain_ = list;
        lists.uiInformationPanel_ = info;
        lists.uiNoSelectionTxt_ = noSelection;
        lists.previewItemImage_ = icon;
        lists.previewItemTitleTxt_ = titleText;
        lists.previewItemDescriptionTxt_ = descriptionText;
        lists.previewItemEXPTxt_ = expText;
        lists.previewExpContain_ = exp;
        // Hidden once everything is wired, since the icon has no sprite yet and its texts are
        // empty until an item is shown.
        info.SetActive(false);
    }

    /// <summary>
    /// The lists' manager and the chest panel, made the first time a screen asks for them, on a canvas of
    /// their own above the menu's panels (and below its pop-ups and message box), so that the chest panel
    /// covers whatever panel is open when the chest notification is tapped.
    /// </summary>
    public static UIInventoryManagerScript Screens(World world)
    {
        // Inactive objects are searched too. Otherwise a manager on a switched-off canvas would be
        // missed, and a second canvas and chest panel would be built.
        var existing = world.FindObjectOfType<UIInventoryManagerScript>(includeInactive: true);
        if (existing != null)
        {
            return existing;
        }
        var canvas = UiFactory.Canvas(world, SharedName, ChestCanvasSortOrder);
        // A new manager comes back with its list and details fields still unset; Build fills them
        // in. A caller that only needs the chest panel can use it without an inventory screen.
        var manager = canvas.AddComponent(new UIInventoryManagerScript());
        BuildChestPanel(world, canvas.Transform);
        return manager;
    }

    /// <summary>A clipped, scrolling view whose content is a grid that grows with its entries; returns the grid.</summary>
    public static Transform ScrollGrid(World world, Transform parent, string name, Vector2 position, Vector2 size, Vector2 cell)
    {
        var view = UiFactory.Element(world, name, parent, UiFactory.TopLeft, position, size);
        // A see-through back, so a drag or the wheel anywhere in the view scrolls it.
        UiFactory.Image(view, Color.Clear);
        // The grid starts at the size of the view and moves inside it. FitContent lets it grow
        // with its entries, which gives the scroll view something to scroll.
        var grid = UiFactory.Element(world, "Content", view.Transform, UiFactory.TopLeft, Vector2.Zero, new Vector2(size.X, size.Y));
        grid.AddComponent(new UiGridLayout { CellSize = cell, Spacing = new Vector2(8, 8), Padding = 4f, FitContent = true });
        view.AddComponent(new UiScrollView { Content = grid.GetComponent<UiRect>(), Vertical = true });
        // Callers must parent their entries to this transform; a child of the view itself would be
        // neither laid out by the grid nor scrolled with it.
        return grid.Transform;
    }

    /// <summary>An inventory entry: the icon, the name and the quantity; a tap shows its details.</summary>
    public static readonly ObjectTemplate InventoryEntry = new("UIInventoryItem", obj => Entry(obj, clickable: true));

    /// <summary>What a chest gave: the same entry, for looking only.</summary>
    public static readonly ObjectTemplate ChestEntry = new("UIChestItem", obj => Entry(obj, clickable: false));

    /// <summary>
    /// Fills the object a template has just created. Both kinds of entry carry the same script and
    /// differ only in whether the background reacts to a tap.
    /// </summary>
    private static void Entry(GameObject obj, bool clickable)
    {
        var w = obj.World;
        // A template's object does not come from UiFactory.Element, so its rectangle is added here
        // before any child is placed in it.
        obj.AddComponent(new UiRect { SizeDelta = EntrySize });
        var back = UiFactory.Image(obj, Cell, cornerRadius: 12f);
        var (icon, title) = IconAndTitle(w, obj.Transform);
        var quantity = UiFactory.Element(w, "Quantity", obj.Transform, UiFactory.TopRight, new Vector2(-6, 4), new Vector2(138, 28));
        var quantityText = Fit(w, "Text", quantity.Transform, "", 20f, TextAlignment.Right, Palette.Gold, bold: true);
        var entry = obj.AddComponent(new UIInventoryItemScript { titleTxt_ = title, iconeImg_ = icon, quantityTxt_ = quantityText });
        if (clickable)
        {
            // The listener is a method of this entry's own script, so the script has to exist
            // before the button is wired.
            obj.AddComponent(new UiButton { TargetGraphic = back }).AddListener(entry.OnClick);
        }
        else
        {
            // With no button to serve, the background also leaves the raycasts, so a look-only
            // entry does not catch the pointer.
            back.RaycastTarget = false;
        }
    }

    /// <summary>A disenchant entry: the icon, the name and the whole experience one unit gives; a tap picks it.</summary>
    public static readonly ObjectTemplate DesenchantEntry = new("UIInventoryDesenchantItem", obj =>
    {
        // Built apart from Entry because it carries another script, with an experience text in
        // place of the quantity. Layout changes meant for both kinds of entry must be made in both
        // places, except for the icon and title they share.
        var w = obj.World;
        obj.AddComponent(new UiRect { SizeDelta = EntrySize });
        var back = UiFactory.Image(obj, Cell, cornerRadius: 12f);
        var (icon, title) = IconAndTitle(w, obj.Transform);
        var exp = UiFactory.Element(w, "Exp", obj.Transform, UiFactory.TopRight, new Vector2(-6, 4), new Vector2(138, 28));
        var expText = Fit(w, "Text", exp.Transform, "", 20f, TextAlignment.Right, new Color(200, 150, 255), bold: true);
        var caption = UiFactory.Element(w, "Exp_Caption", obj.Transform, UiFactory.TopLeft, new Vector2(6, 4), new Vector2(40, 28));
        Fit(w, "Text", caption.Transform, "XP", 16f, TextAlignment.Left, Dim);
        var entry = obj.AddComponent(new UIInventoryDesenchantItemScript { titleTxt_ = title, iconeImg_ = icon, expTxt_ = expText });
        obj.AddComponent(new UiButton { TargetGraphic = back }).AddListener(entry.OnClick);
    });

    /// <summary>
    /// Returns an icon without a sprite and an empty title for the entry's script to fill. In a
    /// 170-unit entry the icon spans 30 to 106 and the title 110 to 164, so a height below 166
    /// would make them overlap.
    /// </summary>
    private static (UiImage Icon, UiText Title) IconAndTitle(World w, Transform entry)
    {
        var iconObj = UiFactory.Element(w, "Icon", entry, UiFactory.Top, new Vector2(0, 30), new Vector2(76, 76));
        var icon = UiFactory.Image(iconObj, Color.White);
        icon.RaycastTarget = false;
        var title = UiFactory.Element(w, "Title", entry, UiFactory.Bottom, new Vector2(0, -6), new Vector2(140, 54));
        return (icon, Fit(w, "Text", title.Transform, "", 18f, TextAlignment.Center, Palette.TextLight, bold: true));
    }

    // ------------------------------------------------------------------ the chest panel

    private static void BuildChestPanel(World world, Transform shared)
    {
        // The panel stretches over the whole canvas, and its dark, partly see-through image dims
        // whatever is behind the window.
        var panel = UiFactory.Stretch(world, ChestPanelName, shared);
        UiFactory.Image(panel, new Color(0, 0, 0, 190));
        var window = UiFactory.Element(world, "Chest_Window", panel.Transform, UiFactory.Center, new Vector2(0, 20), new Vector2(760, 560));
        UiFactory.Image(window, Opaque, cornerRadius: 20f);
        var title = UiFactory.Element(world, "Title", window.Transform, UiFactory.Top, new Vector2(0, 16), new Vector2(420, 56));
        Fit(world, "Text", title.Transform, "<b>Coffre</b>", 38f, TextAlignment.Center, Palette.Gold);
        var hint = UiFactory.Element(world, "Hint", window.Transform, UiFactory.Top, new Vector2(0, 74), new Vector2(700, 36));
        Fit(world, "Text", hint.Transform, "Touchez le coffre pour l'ouvrir !", 22f, TextAlignment.Center, Dim);

        // The glow stands behind the chest and shows only while it bursts and once it is open.
        var glow = UiFactory.Element(world, "Glow", window.Transform, UiFactory.Top, new Vector2(0, 118), new Vector2(300, 230));
        // The radius is half the height of 230, giving fully rounded ends. The alpha starts at 0,
        // so nothing shows until the colour is changed.
        var glowImage = UiFactory.Image(glow, new Color(255, 220, 120, 0), cornerRadius: 115f);
        glowImage.RaycastTarget = false;
        var chest = UiFactory.Element(world, "Chest", window.Transform, UiFactory.Top, new Vector2(0, 124), new Vector2(260, 216));
        var chestAnim = chest.AddComponent(new Animator());
        var body = UiFactory.Element(world, "Body", chest.Transform, UiFactory.Bottom, new Vector2(0, -6), new Vector2(220, 120));
        var bodyImage = UiFactory.Image(body, Palette.Wood, cornerRadius: 10f);
        Band(world, body.Transform, "Band", new Vector2(0, 0), new Vector2(220, 16));
        Band(world, body.Transform, "Lock", new Vector2(0, 8), new Vector2(34, 40));
        // The body reaches from 6 to 126 above the chest's bottom and the lid starts at 124, so
        // they overlap by 2 units and leave no gap. Lid and body are separate objects, which lets
        // ChestLookScript hold each one's rectangle.
        var lid = UiFactory.Element(world, "Lid", chest.Transform, UiFactory.Bottom, new Vector2(0, -124), new Vector2(232, 66));
        UiFactory.Image(lid, new Color(150, 102, 60), cornerRadius: 24f).RaycastTarget = false;
        Band(world, lid.Transform, "Band", new Vector2(0, 12), new Vector2(232, 14));
        // It neither plays nor emits by itself, as rate and burst are both 0. Its duration comes
        // from the chest system's constant, so the two stay equal. The same instance goes to the
        // look script and to the system.
        var burst = chest.AddComponent(new ParticleSystem { PlayOnAwake = false, Loop = false, Duration = UIChestManagerSystem.BurstSeconds, EmissionRate = 0f, Burst = 0 });
        chest.AddComponent(new ChestLookScript { body = body.GetComponent<UiRect>(), lid = lid.GetComponent<UiRect>(), glow = glowImage, hint = hint, burst = burst });
        // The body is the button's graphic, as lid, bands and glow are all taken out of raycasts.
        // The listener is added further down, because the system it calls needs the item row
        // first.
        var tap = chest.AddComponent(new UiButton { TargetGraphic = bodyImage });

        // Width for three entries and two gaps: 3 × 150 + 2 × 12 = 474. The row starts 22 below
        // the chest and ends at 362 + 170 = 532, inside the 560-unit window. Keep the width and
        // the column count in step.
        var items = UiFactory.Element(world, "Chest_Items", window.Transform, UiFactory.Top, new Vector2(0, 362), new Vector2(3 * EntrySize.X + 2 * 12, EntrySize.Y));
        items.AddComponent(new UiGridLayout { CellSize = EntrySize, Spacing = new Vector2(12, 0), Columns = 3 });

        // The system sits on the shared canvas, not on the panel it controls, so switching the
        // panel off does not switch off the object that carries it.
        var system = shared.GameObject.AddComponent(new UIChestManagerSystem
        {
            uiChestPanel_ = panel,
            chestAnim_ = chestAnim,
            onOpen_PartEff = burst,
            uiItemChest_ = ChestEntry,
            itemContainsParent_ = items.Transform,
        });
        tap.AddListener(system.UIPunchChest);
        UiFactory.Button(world, "Close", window.Transform, UiFactory.TopRight, new Vector2(-16, 16), new Vector2(150, 56), "Fermer", Palette.ButtonRed, system.CloseChestPanel);
        // The panel starts closed. The screen and its link are added afterwards, to a panel
        // already hidden; UiFactory.Screen runs first, since its result is an argument of the
        // link.
        panel.SetActive(false);
        panel.AddComponent(new ChestScreenLink { system = system, screen = UiFactory.Screen(panel, modal: true, animated: false) });
    }

    /// <summary>
    /// A gold strip offset from the centre of its parent. It ignores raycasts, so a tap on a band
    /// or the lock reaches the chest's body beneath.
    /// </summary>
    private static void Band(World world, Transform parent, string name, Vector2 at, Vector2 size)
    {
        var band = UiFactory.Element(world, name, parent, UiFactory.Center, at, size);
        UiFactory.Image(band, Palette.Gold, cornerRadius: 4f).RaycastTarget = false;
    }

    // Texts shrink to fit their box before they would be cut.
    private static UiText Fit(World world, string name, Transform parent, string text, float fontSize,
        TextAlignment alignment = TextAlignment.Center, Color? color = null, bool bold = false)
    {
        var t = UiFactory.Text(world, name, parent, text, fontSize, alignment, color, bold);
        // The floor is 60% of the asked size, rounded to a whole number: 26 may shrink to 16 and
        // 38 to 23. Longer texts need a larger box or a smaller starting size.
        t.MinFontSize = MathF.Round(fontSize * 0.6f);
        return t;
    }
}
