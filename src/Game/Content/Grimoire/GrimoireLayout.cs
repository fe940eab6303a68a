/*
 * Builds the grimoire as a stack of header, tabs and body, with a preview dialog on a separate
 * canvas. Build and BuildPanel both go through BuildScreen and differ in the header, the padding
 * and whether the result starts hidden. The Columns table drives both the spell columns and the
 * rows of the selection tab, so its order is the order on screen. BuildColumns hands the manager a
 * parent for each element's cards, while GrimoireSelectionView reads the player's chosen spells
 * again at each update. HeaderRoomScript then opens or closes the header's space as the title and
 * back button are shown or hidden.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Content.Grimoire;

/// <summary>
/// The grimoire screen of the menu: two tabs (the spells in one column per element, and the spells
/// taken into battle), and over them the preview panel with the spell's model turning in its own
/// camera, far from the menu's view and on a layer only that camera draws.
/// </summary>
public static class GrimoireLayout
{
    public const string ScreenName = "Grimoire";
    public const string PreviewPanelName = "PreviewPanel";
    /// <summary>
    /// The model's spot and its camera are both placed relative to this point, so moving it moves
    /// the whole preview scene together.
    /// </summary>
    public static readonly Vector3 PreviewSpot = new(100f, 0f, 100f);
    /// <summary>
    /// The height is the one the column's stack is asked to keep; the width is only a starting
    /// value, since a card takes the width of its column.
    /// </summary>
    public static readonly Vector2 ItemSize = new(220, 100);

    /// <summary>The preview's canvas, above the menu's panels.</summary>
    public const int PreviewSortOrder = 30;

    /// <summary>The columns left to right, each with its heading.</summary>
    public static readonly (DamageType Element, string Heading)[] Columns =
    {
        (DamageType.frost, "Givre"),
        (DamageType.fire, "Feu"),
        (DamageType.nature, "Nature"),
        (DamageType.physics, "Physique"),
        (DamageType.magic, "Magie"),
    };

    /// <summary>
    /// Builds the screen, hidden, filling the rectangle it is given (the window, or a panel of the
    /// menu); returns its root, which the menu shows. The preview opens over the whole window.
    /// </summary>
    public static GameObject Build(World world, Transform canvas)
    {
        var screen = BuildScreen(world, canvas, canvas, inPanel: false);
        // Hiding the root hides the tabs and the body with it; the preview, on its own canvas, is
        // opened and closed separately.
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The grimoire inside a panel of the menu, whose frame gives the title and the way back: tabs and
    /// columns fill <paramref name="content"/>, the preview opens over the whole of <paramref name="overlay"/>.
    /// Shown with the panel.
    /// </summary>
    public static GameObject BuildPanel(World world, Transform content, Transform overlay) =>
        BuildScreen(world, content, overlay, inPanel: true);

    /// <summary>
    /// With inPanel set, the padding is dropped and so is the whole header, backdrop included,
    /// because the panel's frame already has them. Each call also makes a new preview canvas, spot
    /// and camera in the world, so it is meant to run once for a scene.
    /// </summary>
    private static GameObject BuildScreen(World world, Transform parent, Transform previewParent, bool inPanel)
    {
        var screen = UiFactory.Stretch(world, ScreenName, parent);
        // Down the screen: room for the title and the way back (when shown), the tabs, then the body.
        UiFactory.Stack(screen, UiAxis.Vertical, spacing: 12f, padding: inPanel ? new UiPadding(0, 0, 0, 0) : new UiPadding(16, 12, 16, 12));
        // The header has to be made before the body: its spacer must come first in the screen's
        // stack to hold the room at the top.
        if (!inPanel)
        {
            BuildHeader(world, screen);
        }
        BuildBody(world, screen);
        BuildPreview(world, inPanel ? previewParent : screen.Transform);
        return screen;
    }

    private static void BuildHeader(World world, GameObject screen)
    {
        // The backdrop goes on the screen's own object, so a grimoire inside a panel has none and
        // shows the panel behind it.
        UiFactory.Image(screen, new Color(18, 16, 32));
        // Top-right: the menu's ad banner takes the top centre.
        var title = UiFactory.Element(world, "Grimoire_Title", screen.Transform, UiFactory.TopRight, new Vector2(-30, 14), new Vector2(300, 70));
        title.AddComponent(new UiText { Text = "<b>Grimoire</b>", FontSize = 52, Color = Palette.Gold, OutlineColor = new Color(50, 20, 0), Alignment = TextAlignment.Right, MinFontSize = 30 });
        // The title and the back button are placed by hand; without IgnoreLayout the stack would
        // give each of them a row.
        title.AddComponent(new UiLayoutElement { IgnoreLayout = true });
        var back = UiFactory.Button(world, "Grimoire_Back", screen.Transform, UiFactory.TopLeft, new Vector2(20, 20), new Vector2(170, 60),
            "Retour", Palette.ButtonRed, () =>
            {
                // The preview is not a child of the screen, so hiding the screen alone would leave
                // an open dialog behind. It is looked up at the click because it does not exist
                // yet when this button is made.
                world.FindObjectOfType<UIPreviewSpellScript>()?.ClosePreviewPanel();
                screen.SetActive(false);
            });
        back.GameObject.AddComponent(new UiLayoutElement { IgnoreLayout = true });
        var header = world.CreateObject("Grimoire_Header", screen.Transform);
        header.AddComponent(new UiRect());
        // This empty object only holds space in the stack. After the padding of 12 it reaches down
        // to 12 + 72 = 84, exactly where the title ends (14 + 70) and just below the back button
        // (20 + 60 = 80).
        UiFactory.Sized(header, height: 72);
        // The script sits on the screen rather than on the spacer, so it stays on an active object
        // when it switches the spacer off.
        screen.AddComponent(new HeaderRoomScript { header = header, title = title, back = back.GameObject });
    }

    private static void BuildBody(World world, GameObject screen)
    {
        // The width is that of the two tabs and their gap: 214 + 12 + 214 = 440. A third tab or a
        // wider one needs it changed.
        var tabs = UiFactory.Element(world, "Grimoire_Tabs", screen.Transform, UiFactory.Top, Vector2.Zero, new Vector2(440, 56));
        UiFactory.Stack(tabs, UiAxis.Horizontal, spacing: 12f, alignment: UiAlignment.MiddleCenter, stretchChildren: false);
        // Created ahead of the tabs because their click handlers capture it; its lists are filled
        // in once the panels exist, and it joins the world only after that.
        var controller = new UIGrimoryButtonsController();
        var spellsTab = Tab(world, tabs.Transform, "Tab_Spells", "Sorts", () => controller.OpenPanelWithIndex(0));
        var selectionTab = Tab(world, tabs.Transform, "Tab_Selection", "Pour la bataille", () => controller.OpenPanelWithIndex(1));

        var body = UiFactory.Element(world, "Grimoire_Body", screen.Transform, UiFactory.Top, Vector2.Zero, new Vector2(1220, 520));
        // The body takes the height that the header and the tabs leave, so the 520 above is only a
        // starting size.
        UiFactory.Sized(body, flexibleHeight: 1);
        var spellsPanel = UiFactory.Stretch(world, "Spells_Panel", body.Transform);
        var selectionPanel = UiFactory.Stretch(world, "Selection_Panel", body.Transform);
        var manager = BuildColumns(world, spellsPanel);
        // BuildColumns has already set the template and the five parents, so the manager is
        // complete when it is added. It lives on the screen's root, outside both tab panels.
        screen.AddComponent(manager);
        BuildSelection(world, selectionPanel);

        // The positions in both lists must match the numbers passed to OpenPanelWithIndex above: 0
        // for the spells and 1 for the selection.
        controller.panelsList = new List<GameObject> { spellsPanel, selectionPanel };
        controller.buttonsList = new List<GameObject> { spellsTab, selectionTab };
        tabs.AddComponent(controller);
    }

    private static GameObject Tab(World world, Transform parent, string name, string label, Action onClick)
    {
        var button = UiFactory.Button(world, name, parent, UiFactory.TopLeft, Vector2.Zero, new Vector2(214, 56), label, Palette.PanelLight, onClick);
        // The factory's button carries its text in a child named "Label"; a button without that
        // child would throw here.
        var text = button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
        text.FontSize = 24f;
        text.MinFontSize = 16f;
        var anim = button.GameObject.AddComponent(new Animator());
        // The look script needs the button's own background; the cast gives null if the target
        // graphic is some other kind of graphic.
        button.GameObject.AddComponent(new TabLookScript { anim = anim, image = button.TargetGraphic as UiImage });
        return button.GameObject;
    }

    // ------------------------------------------------------------------ the columns

    private static UIGrimoryManagerScript BuildColumns(World world, GameObject panel)
    {
        // The manager is only filled in here, column by column; BuildBody adds it to the screen
        // afterwards.
        var manager = new UIGrimoryManagerScript { uiSpellItem_ = SpellItem };
        // Five columns share the width; each scrolls its cards when they are more than it shows.
        UiFactory.Stack(panel, UiAxis.Horizontal, spacing: 12f);
        for (int i = 0; i < Columns.Length; i++)
        {
            var (element, heading) = Columns[i];
            // The heading takes its colour from the preview script, so an element has the same
            // colour here, in the selection tab and wherever that script uses it.
            var colour = UIPreviewSpellScript.GetColor(element);
            var column = UiFactory.Element(world, "Column_" + element, panel.Transform, UiFactory.TopLeft, Vector2.Zero, Vector2.Zero);
            // Equal shares: at a panel width of 1220, four gaps of 12 leave 1172, so each of the
            // five columns gets 234.4.
            UiFactory.Sized(column, flexibleWidth: 1);
            UiFactory.Image(column, new Color(36, 34, 60, 230), cornerRadius: 14f);
            UiFactory.Stack(column, UiAxis.Vertical, spacing: 8f, padding: new UiPadding(8, 8, 8, 8));
            // The element's glyph at the column's foot, out of its stack, so the columns read apart without their colours.
            var glyph = Elements.ElementGlyphImages.Add(world, column.Transform, "ElementGlyph", element, UiFactory.Bottom, new Vector2(0, -12), 44f);
            // Without this the glyph would take a row of the column's stack and push the heading
            // down.
            glyph.GameObject.AddComponent(new UiLayoutElement { IgnoreLayout = true });
            var head = UiFactory.Element(world, "Heading", column.Transform, UiFactory.Top, Vector2.Zero, Vector2.Zero);
            UiFactory.Sized(head, height: 44);
            head.AddComponent(new UiText { Text = "<b>" + heading + "</b>", FontSize = 30, Color = colour, OutlineColor = new Color(0, 0, 0), MinFontSize = 18 });
            var view = UiFactory.Element(world, "Items_View", column.Transform, UiFactory.Top, Vector2.Zero, Vector2.Zero);
            // The view takes the height left under the heading, so long lists scroll inside it
            // instead of stretching the column.
            UiFactory.Sized(view, flexibleHeight: 1);
            var scroll = view.AddComponent(new UiScrollView { Vertical = true });
            var items = world.CreateObject("Items", view.Transform);
            // Anchored along the view's top edge, since y runs downwards here: the width follows
            // the view and the list grows down from a fixed top. Its height of zero is replaced by
            // the size fitter below, which follows the cards.
            scroll.Content = items.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), Pivot = Vector2.Zero, SizeDelta = Vector2.Zero });
            UiFactory.Stack(items, UiAxis.Vertical, spacing: 10f, padding: new UiPadding(4, 4, 4, 4));
            items.AddComponent(new UiSizeFitter { Vertical = true });
            // Each element of Columns needs a case here, or the manager is left without a parent
            // for that column's cards. An element added to the table also needs an arm in
            // GrimoireSelectionView.Selected.
            switch (element)
            {
                case DamageType.frost:
                    manager.frostItemsParentContain_ = items.Transform;
                    break;
                case DamageType.fire:
                    manager.fireItemsParentContain_ = items.Transform;
                    break;
                case DamageType.nature:
                    manager.natureItemsParentContain_ = items.Transform;
                    break;
                case DamageType.physics:
                    manager.physicItemsParentContain_ = items.Transform;
                    break;
                case DamageType.magic:
                    manager.magicItemsParentContain_ = items.Transform;
                    break;
            }
        }
        return manager;
    }

    /// <summary>One grimoire item: a gold frame while selected, the icon, and damage, hits and duration; as wide as its column.</summary>
    public static readonly ObjectTemplate SpellItem = new("UIGrimorySpellItem", obj =>
    {
        var w = obj.World;
        obj.AddComponent(new UiRect { SizeDelta = ItemSize });
        obj.AddComponent(new UiLayoutElement { PreferredHeight = ItemSize.Y });
        UiFactory.Stack(obj, UiAxis.Horizontal, spacing: 8f, padding: new UiPadding(8, 10, 8, 10));
        // The margin of -4 makes the gold plate 4 larger than the card on each side. The back made
        // after it covers the middle, so only a rim shows, and the radius of 16 is the back's 12
        // plus those 4.
        var highlight = UiFactory.Stretch(w, "HighLight", obj.Transform, margin: -4f);
        highlight.AddComponent(new UiLayoutElement { IgnoreLayout = true });
        UiFactory.Image(highlight, Palette.Gold, cornerRadius: 16f);
        var back = UiFactory.Stretch(w, "Back", obj.Transform);
        back.AddComponent(new UiLayoutElement { IgnoreLayout = true });
        var backImage = UiFactory.Image(back, Palette.PanelLight, cornerRadius: 12f);
        // The button is on the card's root but shows its states on the back's image, because the
        // root has no image of its own.
        obj.AddComponent(new UiButton { TargetGraphic = backImage });
        var icon = UiFactory.Element(w, "Icon", obj.Transform, Left, Vector2.Zero, new Vector2(60, 60), new Vector2(0, 0.5f));
        UiFactory.Sized(icon, width: 60);
        var iconImage = UiFactory.Image(icon, Color.White);
        // The icon lets the pointer through, so it does not come between the player and the card's
        // button.
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        var stats = UiFactory.Element(w, "Stats", obj.Transform, UiFactory.TopLeft, Vector2.Zero, Vector2.Zero);
        UiFactory.Sized(stats, flexibleWidth: 1);
        UiFactory.Stack(stats, UiAxis.Vertical, spacing: 2f, alignment: UiAlignment.MiddleLeft);
        var damage = Stat(w, stats.Transform, "Damage", "Dégâts");
        var hits = Stat(w, stats.Transform, "Hits", "Coups");
        var duration = Stat(w, stats.Transform, "Duration", "Durée (s)");
        // Added last, when the parts it refers to exist. The highlight is passed as an object, so
        // the whole frame can be switched on and off.
        obj.AddComponent(new UIGrimorySpellItemScript
        {
            iconeImg_ = iconImage,
            damageTxt_ = damage,
            hitsCountTxt_ = hits,
            durationsCountTxt_ = duration,
            isHighLightActive_ = highlight,
        });
    });

    /// <summary>
    /// Halfway down the left edge. It is declared after SpellItem, which works because the
    /// template's delegate reads it when run and not while the fields are being initialised.
    /// </summary>
    private static readonly Vector2 Left = new(0f, 0.5f);

    /// <summary>
    /// Makes a row of caption and value and returns only the value's text, which the item script
    /// fills in. The caption takes all the spare width, which pushes the value to the right end.
    /// </summary>
    private static UiText Stat(World w, Transform parent, string name, string caption)
    {
        var row = UiFactory.Element(w, name, parent, UiFactory.TopLeft, Vector2.Zero, Vector2.Zero);
        UiFactory.Sized(row, height: 26);
        UiFactory.Stack(row, UiAxis.Horizontal, spacing: 4f);
        var label = UiFactory.Label(w, "Caption", row.Transform, caption, 17f, TextAlignment.Left, new Color(190, 196, 214), minFontSize: 12f);
        UiFactory.Sized(label.GameObject, flexibleWidth: 1);
        return UiFactory.Label(w, "Value", row.Transform, "", 20f, TextAlignment.Right, Palette.TextLight, bold: true, minFontSize: 13f);
    }

    // ------------------------------------------------------------------ the selection tab

    private static void BuildSelection(World world, GameObject panel)
    {
        // Children are not stretched, so the box keeps its width of 760 in the middle of the panel
        // however wide the screen is.
        UiFactory.Stack(panel, UiAxis.Vertical, alignment: UiAlignment.UpperCenter, stretchChildren: false);
        var box = UiFactory.Element(world, "Selection_Box", panel.Transform, UiFactory.Top, Vector2.Zero, new Vector2(760, 500));
        UiFactory.Sized(box, width: 760, flexibleHeight: 1);
        UiFactory.Image(box, new Color(36, 34, 60, 230), cornerRadius: 14f);
        UiFactory.Stack(box, UiAxis.Vertical, spacing: 10f, padding: new UiPadding(30, 20, 30, 12));
        var view = new GrimoireSelectionView();
        for (int i = 0; i < Columns.Length; i++)
        {
            var (element, heading) = Columns[i];
            var row = UiFactory.Element(world, "Slot_" + element, box.Transform, UiFactory.Top, Vector2.Zero, Vector2.Zero);
            // The five rows share the free height equally but do not go below 40, which keeps them
            // readable in a low window.
            UiFactory.Sized(row, flexibleHeight: 1).MinHeight = 40;
            UiFactory.Image(row, Palette.PanelLight, cornerRadius: 10f);
            UiFactory.Stack(row, UiAxis.Horizontal, spacing: 16f, padding: new UiPadding(16, 5, 16, 5));
            var head = UiFactory.Label(world, "Element", row.Transform, "<b>" + heading + "</b>", 26, TextAlignment.Left, UIPreviewSpellScript.GetColor(element), minFontSize: 16);
            UiFactory.Sized(head.GameObject, width: 150);
            var icon = UiFactory.Element(world, "Icon", row.Transform, UiFactory.TopLeft, Vector2.Zero, new Vector2(60, 60));
            UiFactory.Sized(icon, width: 60);
            var iconImage = UiFactory.Image(icon, Color.White);
            iconImage.PreserveAspect = true;
            var nameText = UiFactory.Label(world, "Spell", row.Transform, "", 24, TextAlignment.Left, minFontSize: 16);
            // The name takes what the fixed parts leave: of the box's 760, paddings of 60 and 32,
            // three gaps of 16 and the widths 150, 60 and 120 leave 290.
            UiFactory.Sized(nameText.GameObject, flexibleWidth: 1);
            // The cost is fixed text, not read from the battle's rules, and the preview's hint
            // repeats the same figure; a change of cost has to be made in both, and likewise for
            // the summoning note below.
            var cost = UiFactory.Label(world, "Cost", row.Transform, "2 cristaux", 20, TextAlignment.Right, new Color(180, 230, 255), minFontSize: 14);
            UiFactory.Sized(cost.GameObject, width: 120);
            // The view keeps the icon and the name beside their element, so it can refill them
            // without searching the rows.
            view.slots.Add((element, iconImage, nameText));
        }
        var note = UiFactory.Label(world, "Summon_Note", box.Transform, "L'invocation de 3 minions est toujours là : 1 cristal", 20, TextAlignment.Center, new Color(190, 196, 214), minFontSize: 14);
        _ = note;
        // The view is added once its list is complete, so its first update already covers all the
        // rows.
        box.AddComponent(view);
    }

    // ------------------------------------------------------------------ the preview panel

    private static void BuildPreview(World world, Transform parent)
    {
        // The spot and the camera are placed in the world itself, not under the canvas, as they
        // belong to a small 3D scene.
        var spot = world.CreateObject(UIPreviewSpellScript.PreviewParentName);
        // The preview camera draws this layer alone, so a model that is not on it will not appear
        // in the window.
        spot.Layer = SpellEffects.PreviewLayer;
        spot.Transform.Position = PreviewSpot;
        var camObj = world.CreateObject("SpellPreview_Camera");
        // The camera stands 3.1 back and looks from a height of 1.9 to one of 0.35: a drop of
        // 1.55, so it looks down at about 27 degrees from roughly 3.5 units away.
        camObj.Transform.Position = PreviewSpot + new Vector3(0, 1.9f, -3.1f);
        camObj.Transform.LookAt(PreviewSpot + new Vector3(0, 0.35f, 0));
        // The camera draws into this texture and the window's raw image shows the same instance.
        // Both are square, 512 against 400, so the picture is scaled without being distorted.
        var texture = new RenderTexture(512, 512);
        camObj.AddComponent(new Camera
        {
            FieldOfView = 40f,
            TargetTexture = texture,
            Layers = new HashSet<int> { SpellEffects.PreviewLayer },
            ClearColor = new Color(34, 24, 52),
        });
        // Off at first, so the second camera costs no drawing while the preview is closed; the
        // object goes to the preview script as previewCam_.
        camObj.SetActive(false);

        // Over the whole window, whatever rectangle the grimoire was given.
        // A canvas of its own, not under the grimoire's: a canvas inside another is laid out in its rectangle.
        var previewCanvas = UiFactory.Canvas(world, "GrimoirePreview_Canvas", PreviewSortOrder);
        previewCanvas.AddComponent<UiRect>();
        var root = UiFactory.Stretch(world, PreviewPanelName, previewCanvas.Transform);
        var anim = root.AddComponent(new Animator());
        var dim = UiFactory.Stretch(world, "Preview_Dim", root.Transform);
        UiFactory.Image(dim, new Color(0, 0, 0, 170));
        // The window has two columns: on the left the view from 24 to 424 with the picture under
        // it, down to 536 of 560; on the right the texts and buttons from 450 to 970 of 1000.
        var window = UiFactory.Element(world, "Preview_Window", dim.Transform, UiFactory.Center, Vector2.Zero, new Vector2(1000, 560));
        UiFactory.Image(window, Palette.PanelDark, cornerRadius: 20f);

        var view = UiFactory.Element(world, "Preview_View", window.Transform, UiFactory.TopLeft, new Vector2(24, 24), new Vector2(400, 400));
        view.AddComponent(new UiRawImage { Texture = texture, Color = Color.White });
        // Starts with no element; PreviewGlyphScript then sets the glyph from the spell being
        // shown, and hides it when there is none.
        var glyph = Elements.ElementGlyphImages.Add(world, view.Transform, "ElementGlyph", DamageType.none, UiFactory.TopLeft, new Vector2(10, 10), 52f);
        view.AddComponent(new Elements.PreviewGlyphScript { glyph_ = glyph });
        var picture = UiFactory.Element(world, "Preview_Picture", window.Transform, UiFactory.TopLeft, new Vector2(24, 436), new Vector2(100, 100));
        var pictureImage = UiFactory.Image(picture, Color.White);
        var hint = UiFactory.Element(world, "Preview_Costs", window.Transform, UiFactory.TopLeft, new Vector2(136, 436), new Vector2(290, 100));
        hint.AddComponent(new UiText { Text = "Coûte 2 cristaux en bataille.\nUn seul sort par élément.", FontSize = 19, Color = new Color(190, 196, 214), Alignment = TextAlignment.Left });

        var titleObj = UiFactory.Element(world, "Preview_Title", window.Transform, UiFactory.TopLeft, new Vector2(450, 24), new Vector2(520, 60));
        var title = titleObj.AddComponent(new UiText { FontSize = 40, Bold = true, Color = Palette.Gold, Alignment = TextAlignment.Left });
        var descObj = UiFactory.Element(world, "Preview_Description", window.Transform, UiFactory.TopLeft, new Vector2(450, 96), new Vector2(520, 330));
        var description = descObj.AddComponent(new UiText { FontSize = 22, Color = Palette.TextLight, Alignment = TextAlignment.TopLeft });
        // The two buttons occupy the same rectangle, so only one should be visible at a time.
        // Neither gets a click handler here; both are handed to the preview script.
        var activate = UiFactory.Button(world, "Preview_Activate", window.Transform, UiFactory.TopLeft, new Vector2(450, 456), new Vector2(250, 72), "Choisir", Palette.ButtonGreen);
        var deactivate = UiFactory.Button(world, "Preview_Desactivate", window.Transform, UiFactory.TopLeft, new Vector2(450, 456), new Vector2(250, 72), "Retirer", Palette.ButtonRed);

        // Despite its name, rawImage_ receives the small 100 by 100 picture, not the raw image
        // that shows the camera's texture.
        var preview = new UIPreviewSpellScript
        {
            previewCam_ = camObj,
            titleTxt_ = title,
            descriptionTxt_ = description,
            rawImage_ = pictureImage,
            activateSpell_Btn_ = activate,
            desactivateSpell_Btn_ = deactivate,
            spellPreviewParent_ = spot.Transform,
        };
        root.AddComponent(preview);
        UiFactory.Button(world, "Preview_Close", window.Transform, UiFactory.TopRight, new Vector2(-20, 20), new Vector2(150, 60), "Fermer", Palette.PanelLight, preview.ClosePreviewPanel);
        // A modal dialog over the grimoire: it takes the pointer and the keys, Esc closes it, and it
        // slides and fades in and out with "isOpen".
        dim.AddComponent(new UiPanel { Animator = anim, ClosedOffset = new Vector2(0, 24), Duration = 0.15f });
        var screen = UiFactory.Screen(dim, modal: true);
        // Closing by key ends in the same method as the close button, so both ways out leave the
        // preview in the same state.
        screen.Closed += preview.ClosePreviewPanel;
    }
}

/// <summary>The spells taken into battle, one row per element, as the player state holds them now.</summary>
public sealed class GrimoireSelectionView : Component
{
    /// <summary>
    /// Filled by BuildSelection; the order of the entries does not matter to the update, which goes
    /// by each entry's element.
    /// </summary>
    public readonly List<(DamageType Element, UiImage Icon, UiText Name)> slots = new();

    /// <summary>
    /// Reading the state at each update means that a spell chosen or removed in the preview shows
    /// up here without any notification. While there is no live player state, all the rows read as
    /// empty.
    /// </summary>
    protected override void Update()
    {
        var player = PlayerStateManagerScript.playerStateManager_;
        foreach (var (element, icon, name) in slots)
        {
            var spell = player.IsAlive() ? Selected(player!, element) : null;
            icon.Sprite = spell?.iconeImg_;
            // An image with no sprite is drawn as a plain rectangle, so an empty slot is made
            // transparent instead of showing a white square.
            icon.Color = spell != null ? Color.White : Color.Clear;
            name.Text = spell != null ? "<b>" + spell.spellTitle_ + "</b>" : "<color=#8A8FA0>Aucun sort</color>";
        }
    }

    /// <summary>
    /// An element without an arm gives null, which the row shows in the same way as an element with
    /// no spell chosen.
    /// </summary>
    private static SpellInformationsItemScript? Selected(PlayerStateManagerScript player, DamageType element) => element switch
    {
        DamageType.frost => player.frostSpellSelected,
        DamageType.fire => player.fireSpellSelected,
        DamageType.nature => player.natureSpellSelected,
        DamageType.physics => player.physicsSpellSelected,
        DamageType.magic => player.magicSpellSelected,
        _ => null,
    };
}

/// <summary>Keeps room at the top of the grimoire for its title and way back only while they show (the menu hides them).</summary>
public sealed class HeaderRoomScript : Component
{
    /// <summary>
    /// The spacer that is switched; the title and the back button are only watched. A missing title
    /// or button counts as hidden.
    /// </summary>
    public GameObject? header;
    public GameObject? title;
    public GameObject? back;

    protected override void Update()
    {
        // One of the two is enough to keep the room: with the title hidden and the back button
        // shown, the tabs stay below the button. ActiveSelf reads each object's own switch, so
        // hiding the whole screen does not change the answer.
        bool room = (title?.ActiveSelf ?? false) || (back?.ActiveSelf ?? false);
        // The spacer is switched only when the answer changes, so the layout is not disturbed at
        // every update.
        if (header != null && header.ActiveSelf != room)
        {
            header.SetActive(room);
        }
    }
}
