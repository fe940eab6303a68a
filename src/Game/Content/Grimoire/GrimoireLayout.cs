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
    public static readonly Vector3 PreviewSpot = new(100f, 0f, 100f);
    public static readonly Vector2 ItemSize = new(220, 100);

    /// <summary>The columns left to right, each with its heading.</summary>
    public static readonly (DamageType Element, string Heading)[] Columns =
    {
        (DamageType.frost, "Givre"),
        (DamageType.fire, "Feu"),
        (DamageType.nature, "Nature"),
        (DamageType.physics, "Physique"),
        (DamageType.magic, "Magie"),
    };

    /// <summary>Builds the screen, hidden, under the canvas; returns its root, which the menu shows.</summary>
    public static GameObject Build(World world, Transform canvas)
    {
        var screen = UiFactory.Stretch(world, ScreenName, canvas);
        UiFactory.Image(screen, new Color(18, 16, 32));
        // Top-right: the menu's ad banner takes the top centre.
        var title = UiFactory.Element(world, "Grimoire_Title", screen.Transform, UiFactory.TopRight, new Vector2(-30, 14), new Vector2(300, 70));
        title.AddComponent(new UiText { Text = "<b>Grimoire</b>", FontSize = 52, Color = Palette.Gold, OutlineColor = new Color(50, 20, 0), Alignment = TextAlignment.Right });
        UiFactory.Button(world, "Grimoire_Back", screen.Transform, UiFactory.TopLeft, new Vector2(20, 20), new Vector2(170, 60),
            "Retour", Palette.ButtonRed, () =>
            {
                world.FindObjectOfType<UIPreviewSpellScript>()?.ClosePreviewPanel();
                screen.SetActive(false);
            });

        BuildBody(world, screen, new Vector2(0, 170), new Vector2(1220, 520), 100f);
        BuildPreview(world, screen.Transform);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The grimoire inside a panel of the menu: tabs and columns fitted to <paramref name="content"/>, the
    /// preview over the whole of <paramref name="overlay"/>. Shown with the panel.
    /// </summary>
    public static GameObject BuildPanel(World world, Transform content, Transform overlay)
    {
        var screen = UiFactory.Stretch(world, ScreenName, content);
        var size = PanelContentSize;
        BuildBody(world, screen, new Vector2(0, 64), new Vector2(size.X, size.Y - 64), 0f);
        BuildPreview(world, overlay);
        return screen;
    }

    /// <summary>The content area the menu's panels give.</summary>
    public static readonly Vector2 PanelContentSize = new(1020, 540);

    private static void BuildBody(World world, GameObject screen, Vector2 bodyPosition, Vector2 bodySize, float tabsY)
    {
        var body = UiFactory.Element(world, "Grimoire_Body", screen.Transform, UiFactory.Top, bodyPosition, bodySize);
        var spellsPanel = UiFactory.Stretch(world, "Spells_Panel", body.Transform);
        var selectionPanel = UiFactory.Stretch(world, "Selection_Panel", body.Transform);
        var manager = BuildColumns(world, spellsPanel.Transform, bodySize);
        screen.AddComponent(manager);
        BuildSelection(world, selectionPanel.Transform, bodySize.Y);

        var tabs = UiFactory.Element(world, "Grimoire_Tabs", screen.Transform, UiFactory.Top, new Vector2(0, tabsY), new Vector2(440, 56));
        var controller = new UIGrimoryButtonsController();
        var spellsTab = Tab(world, tabs.Transform, "Tab_Spells", "Sorts", new Vector2(0, 0), () => controller.OpenPanelWithIndex(0));
        var selectionTab = Tab(world, tabs.Transform, "Tab_Selection", "Pour la bataille", new Vector2(226, 0), () => controller.OpenPanelWithIndex(1));
        controller.panelsList = new List<GameObject> { spellsPanel, selectionPanel };
        controller.buttonsList = new List<GameObject> { spellsTab, selectionTab };
        tabs.AddComponent(controller);
    }

    private static GameObject Tab(World world, Transform parent, string name, string label, Vector2 position, Action onClick)
    {
        var button = UiFactory.Button(world, name, parent, UiFactory.TopLeft, position, new Vector2(214, 56), label, Palette.PanelLight, onClick);
        button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!.FontSize = 24f;
        var anim = button.GameObject.AddComponent(new Animator());
        button.GameObject.AddComponent(new TabLookScript { anim = anim, image = button.TargetGraphic as UiImage });
        return button.GameObject;
    }

    // ------------------------------------------------------------------ the columns

    private static UIGrimoryManagerScript BuildColumns(World world, Transform panel, Vector2 size)
    {
        var manager = new UIGrimoryManagerScript { uiSpellItem_ = SpellItem };
        float width = (size.X - 4 * 12) / 5f;
        var itemSize = new Vector2(MathF.Min(ItemSize.X, width - 12), ItemSize.Y);
        for (int i = 0; i < Columns.Length; i++)
        {
            var (element, heading) = Columns[i];
            var colour = UIPreviewSpellScript.GetColor(element);
            var column = UiFactory.Element(world, "Column_" + element, panel, UiFactory.TopLeft, new Vector2(i * (width + 12), 0), new Vector2(width, size.Y));
            UiFactory.Image(column, new Color(36, 34, 60, 230), cornerRadius: 14f);
            var head = UiFactory.Element(world, "Heading", column.Transform, UiFactory.Top, new Vector2(0, 8), new Vector2(width, 44));
            head.AddComponent(new UiText { Text = "<b>" + heading + "</b>", FontSize = 30, Color = colour, OutlineColor = new Color(0, 0, 0) });
            Elements.ElementGlyphImages.Add(world, column.Transform, "ElementGlyph", element, UiFactory.TopLeft, new Vector2(8, 12), 34f);
            var items = UiFactory.Element(world, "Items", column.Transform, UiFactory.Top, new Vector2(0, 60), new Vector2(itemSize.X, size.Y - 80));
            items.AddComponent(new UiGridLayout { CellSize = itemSize, Spacing = new Vector2(0, 10), Columns = 1 });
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

    /// <summary>One grimoire item: a gold frame while selected, the icon, and damage, hits and duration.</summary>
    public static readonly ObjectTemplate SpellItem = new("UIGrimorySpellItem", obj =>
    {
        var w = obj.World;
        obj.AddComponent(new UiRect { SizeDelta = ItemSize });
        var highlight = UiFactory.Stretch(w, "HighLight", obj.Transform, margin: -4f);
        UiFactory.Image(highlight, Palette.Gold, cornerRadius: 16f);
        var back = UiFactory.Stretch(w, "Back", obj.Transform);
        var backImage = UiFactory.Image(back, Palette.PanelLight, cornerRadius: 12f);
        obj.AddComponent(new UiButton { TargetGraphic = backImage });
        var icon = UiFactory.Element(w, "Icon", back.Transform, Left, new Vector2(10, 0), new Vector2(68, 68), new Vector2(0, 0.5f));
        var iconImage = UiFactory.Image(icon, Color.White);
        iconImage.RaycastTarget = false;
        var damage = Stat(w, back.Transform, "Damage", "Dégâts", 10);
        var hits = Stat(w, back.Transform, "Hits", "Coups", 38);
        var duration = Stat(w, back.Transform, "Duration", "Durée (s)", 66);
        obj.AddComponent(new UIGrimorySpellItemScript
        {
            iconeImg_ = iconImage,
            damageTxt_ = damage,
            hitsCountTxt_ = hits,
            durationsCountTxt_ = duration,
            isHighLightActive_ = highlight,
        });
    });

    private static readonly Vector2 Left = new(0f, 0.5f);

    private static UiText Stat(World w, Transform parent, string name, string caption, float y)
    {
        // Across the cell right of the icon, whatever width the column gives.
        var row = w.CreateObject(name, parent);
        row.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), Pivot = Vector2.Zero, AnchoredPosition = new Vector2(86, y), SizeDelta = new Vector2(-94, 26) });
        var label = UiFactory.Text(w, "Caption", row.Transform, caption, 17f, TextAlignment.Left, new Color(190, 196, 214));
        label.MinFontSize = 12f;
        // The caption on the left, the value in the last 40 units: the two never meet.
        var captionRect = label.GameObject.GetComponent<UiRect>()!;
        captionRect.SizeDelta = new Vector2(-42, 0);
        captionRect.AnchoredPosition = new Vector2(-21, 0);
        var value = UiFactory.Text(w, "Value", row.Transform, "", 20f, TextAlignment.Right, Palette.TextLight, bold: true);
        value.MinFontSize = 14f;
        var valueRect = value.GameObject.GetComponent<UiRect>()!;
        valueRect.AnchorMin = new Vector2(1, 0);
        valueRect.Pivot = new Vector2(1, 0.5f);
        valueRect.SizeDelta = new Vector2(40, 0);
        return value;
    }

    // ------------------------------------------------------------------ the selection tab

    private static void BuildSelection(World world, Transform panel, float height)
    {
        var box = UiFactory.Element(world, "Selection_Box", panel, UiFactory.Top, new Vector2(0, 0), new Vector2(760, MathF.Min(500, height)));
        UiFactory.Image(box, new Color(36, 34, 60, 230), cornerRadius: 14f);
        var view = new GrimoireSelectionView();
        for (int i = 0; i < Columns.Length; i++)
        {
            var (element, heading) = Columns[i];
            var row = UiFactory.Element(world, "Slot_" + element, box.Transform, UiFactory.Top, new Vector2(0, 20 + i * 80), new Vector2(700, 70));
            UiFactory.Image(row, Palette.PanelLight, cornerRadius: 10f);
            var head = UiFactory.Element(world, "Element", row.Transform, UiFactory.TopLeft, new Vector2(16, 0), new Vector2(160, 70));
            head.AddComponent(new UiText { Text = "<b>" + heading + "</b>", FontSize = 26, Color = UIPreviewSpellScript.GetColor(element), Alignment = TextAlignment.Left });
            var icon = UiFactory.Element(world, "Icon", row.Transform, UiFactory.TopLeft, new Vector2(180, 5), new Vector2(60, 60));
            var iconImage = UiFactory.Image(icon, Color.White);
            var name = UiFactory.Element(world, "Spell", row.Transform, UiFactory.TopLeft, new Vector2(256, 0), new Vector2(300, 70));
            var nameText = name.AddComponent(new UiText { Text = "", FontSize = 24, Color = Palette.TextLight, Alignment = TextAlignment.Left });
            var cost = UiFactory.Element(world, "Cost", row.Transform, UiFactory.TopRight, new Vector2(-16, 0), new Vector2(150, 70), new Vector2(1, 0));
            cost.AddComponent(new UiText { Text = "2 cristaux", FontSize = 20, Color = new Color(180, 230, 255), Alignment = TextAlignment.Right });
            view.slots.Add((element, iconImage, nameText));
        }
        var note = UiFactory.Element(world, "Summon_Note", box.Transform, UiFactory.Bottom, new Vector2(0, -12), new Vector2(700, 40));
        note.AddComponent(new UiText { Text = "L'invocation de 3 minions est toujours là : 1 cristal", FontSize = 20, Color = new Color(190, 196, 214) });
        box.AddComponent(view);
    }

    // ------------------------------------------------------------------ the preview panel

    private static void BuildPreview(World world, Transform parent)
    {
        var spot = world.CreateObject(UIPreviewSpellScript.PreviewParentName);
        spot.Layer = SpellEffects.PreviewLayer;
        spot.Transform.Position = PreviewSpot;
        var camObj = world.CreateObject("SpellPreview_Camera");
        camObj.Transform.Position = PreviewSpot + new Vector3(0, 1.9f, -3.1f);
        camObj.Transform.LookAt(PreviewSpot + new Vector3(0, 0.35f, 0));
        var texture = new RenderTexture(512, 512);
        camObj.AddComponent(new Camera
        {
            FieldOfView = 40f,
            TargetTexture = texture,
            Layers = new HashSet<int> { SpellEffects.PreviewLayer },
            ClearColor = new Color(34, 24, 52),
        });
        camObj.SetActive(false);

        var root = UiFactory.Stretch(world, PreviewPanelName, parent);
        var anim = root.AddComponent(new Animator());
        var dim = UiFactory.Stretch(world, "Preview_Dim", root.Transform);
        UiFactory.Image(dim, new Color(0, 0, 0, 170));
        var window = UiFactory.Element(world, "Preview_Window", dim.Transform, UiFactory.Center, Vector2.Zero, new Vector2(1000, 560));
        UiFactory.Image(window, Palette.PanelDark, cornerRadius: 20f);

        var view = UiFactory.Element(world, "Preview_View", window.Transform, UiFactory.TopLeft, new Vector2(24, 24), new Vector2(400, 400));
        view.AddComponent(new UiRawImage { Texture = texture, Color = Color.White });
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
        var activate = UiFactory.Button(world, "Preview_Activate", window.Transform, UiFactory.TopLeft, new Vector2(450, 456), new Vector2(250, 72), "Choisir", Palette.ButtonGreen);
        var deactivate = UiFactory.Button(world, "Preview_Desactivate", window.Transform, UiFactory.TopLeft, new Vector2(450, 456), new Vector2(250, 72), "Retirer", Palette.ButtonRed);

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
        screen.Closed += preview.ClosePreviewPanel;
    }
}

/// <summary>The spells taken into battle, one row per element, as the player state holds them now.</summary>
public sealed class GrimoireSelectionView : Component
{
    public readonly List<(DamageType Element, UiImage Icon, UiText Name)> slots = new();

    protected override void Update()
    {
        var player = PlayerStateManagerScript.playerStateManager_;
        foreach (var (element, icon, name) in slots)
        {
            var spell = player.IsAlive() ? Selected(player!, element) : null;
            icon.Sprite = spell?.iconeImg_;
            icon.Color = spell != null ? Color.White : Color.Clear;
            name.Text = spell != null ? "<b>" + spell.spellTitle_ + "</b>" : "<color=#8A8FA0>Aucun sort</color>";
        }
    }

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
