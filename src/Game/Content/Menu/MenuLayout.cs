/*
 * Assembles the main menu from code: a base canvas for badges, notifications, promotions, button
 * bar and panels, plus separate canvases for popups and for modal screens. Build creates the
 * UIPrimaryManagerScript early and hands it to the later steps, which fill in its panel list,
 * terms panel and callback. Button presses go to that manager by index, and the index is a
 * position in MenuPanels.Entries, shared by the bar's buttons and the manager's panel list. The
 * steps depend on order: the notifications must exist before the bar stores its exclamation marks
 * in them, and the bar before its canvas group is looked up by name.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Content.Menu;

/// <summary>
/// The menu's screen over the view of the fort: level and coins along the top (the centre is the ad
/// banner's), the notifications on the left, the promotions on the right, the bar of panel buttons at
/// the bottom, one panel per entry of <see cref="MenuPanels"/>, and over everything the terms panel and
/// the message box, which take the pointer from all that lies under them.
/// </summary>
public static class MenuLayout
{
    public const string CanvasName = "CanvasContains";
    public const string ModalCanvasName = "MenuModalCanvas";
    /// <summary>
    /// BuildBar names the bar with this and Build finds it again by the same name, so both must use
    /// the constant.
    /// </summary>
    public const string BarName = "MenuBar";
    public const string TermsName = "TermsPanel";
    public const string MessageBoxName = "MessageBox";
    public const string ExclamationName = "Exclamation";
    /// <summary>
    /// The badges start at 10 and are 58 tall, so they end at 68, inside this height. BuildPanels
    /// moves each frame down by half of it, 38, to centre the frame in the space left.
    /// </summary>
    public const float TopBarHeight = 76f;

    /// <summary>The panel frame, centred below the top bar; its content area is 1020×540.</summary>
    public static readonly Vector2 FrameSize = new(1060, 636);

    public static readonly Color Dim = new(8, 10, 18, 190);

    /// <summary>Which exclamation mark sits on which panel's button.</summary>
    public static readonly (string Panel, int Mark)[] Marks =
    {
        (MenuPanels.ProfileName, UIAdvancedNotificationManagerScript.ProfileMark),
        (MenuPanels.GrimoireName, UIAdvancedNotificationManagerScript.GrimoireMark),
        (MenuPanels.InventoryName, UIAdvancedNotificationManagerScript.InventoryMark),
        (MenuPanels.ArmoryName, UIAdvancedNotificationManagerScript.ArmoryMark),
    };

    /// <summary>
    /// Each value is a function, so a sprite is asked for only when its button is built and not
    /// when this class is initialised. A panel with no entry here gets the star.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> Icons = new()
    {
        [MenuPanels.ProfileName] = () => MenuSprites.Profile,
        [MenuPanels.PlayName] = () => MenuSprites.Play,
        [MenuPanels.GrimoireName] = () => MenuSprites.Grimoire,
        [MenuPanels.ArmoryName] = () => MenuSprites.Armory,
        [MenuPanels.InventoryName] = () => MenuSprites.Inventory,
        [MenuPanels.QuestsName] = () => MenuSprites.Quests,
        [MenuPanels.BattlePassName] = () => MenuSprites.Star,
        [MenuPanels.StoreName] = () => MenuSprites.Store,
        [MenuPanels.SettingsName] = () => Settings.ComfortSprites.Gear,
        [MenuPanels.StatisticsName] = () => Settings.ComfortSprites.Chart,
    };

    /// <summary>
    /// Builds the whole menu in the given world and returns its manager, with panels, terms and
    /// callback already connected. Each call creates a new set of canvases and a new manager.
    /// </summary>
    public static UIPrimaryManagerScript Build(World world)
    {
        var settings = PrivacySettings.Current;
        var canvas = UiFactory.Canvas(world, CanvasName);
        var root = canvas.Transform;
        // The sort orders, not the order of creation, put the modal canvas (100) above the popups
        // (60), so the terms and the message box cover an open popup.
        var modal = UiFactory.Canvas(world, ModalCanvasName, sortOrder: 100);
        var popups = UiFactory.Canvas(world, "MenuPopupsCanvas", sortOrder: 60);

        // Built before the manager because the manager is created with a reference to the clouds.
        var clouds = MenuClouds.Build(world, root);
        var primary = world.CreateObject("UIPrimaryManager").AddComponent(new UIPrimaryManagerScript
        {
            cloudAnim_ = clouds,
            privacyPolicyUrl_ = settings.PrivacyPolicyUrl,
            dataPrivacy_ = new ConfiguredDataPrivacy(settings.PersonalDataUrl),
        });

        BuildTopBar(world, root);
        // Must come before BuildBar, which writes the exclamation objects into the manager
        // returned here.
        var notifications = NotificationsLayout.Build(world, root, popups.Transform);
        PromotionsLayout.Build(world, root);
        BuildBar(world, root, primary, notifications);
        // What the open panel covers steps aside, so nothing lies under the panel but the fort.
        var chrome = primary.GameObject.AddComponent(new MenuChromeLook { primary_ = primary });
        // The parts are found by name under the root, so this has to follow the steps that build
        // them. A name that isn't found fails here, at build time, instead of leaving a part that
        // never steps aside.
        foreach (var name in new[] { NotificationsLayout.ListName, PromotionsLayout.GiftName, PromotionsLayout.DoubleExpName, PromotionsLayout.CarouselName, BarName })
        {
            var part = root.Find(name)!.GameObject;
            // Reuses a canvas group the part already has, so that it doesn't end up with two.
            chrome.parts_.Add(part.GetComponent<UiCanvasGroup>() ?? part.AddComponent(new UiCanvasGroup()));
        }
        // The bar's handlers already refer to these panels by index, but they read the list only
        // when pressed, so filling it after the bar is fine.
        BuildPanels(world, root, primary);
        BuildLaunchOverlay(world, modal.Transform, primary);
        primary.uiTermPanel_ = BuildTerms(world, modal.Transform, primary);
        NotificationsLayout.BuildMessageBox(world, modal.Transform, notifications);

        // The manager passes the index of the opened panel. Its name is compared with Marks, so
        // opening the inventory hides the inventory's mark, while a panel without a mark matches
        // nothing.
        primary.panelOpened_ = index =>
        {
            string name = MenuPanels.Entries[index].Name;
            foreach (var (panel, mark) in Marks)
            {
                if (panel == name)
                {
                    notifications.HideExclamationPanel(mark);
                }
            }
            // Refreshes the player information or the pre-launch icons on the panel just opened; a
            // panel without these components is passed over.
            var panelRoot = primary.uiPanels_[index];
            panelRoot.GetComponent<UIPlayerInformationScript>()?.LoadUI();
            panelRoot.GetComponent<UIPrimaryPreLaunchScript>()?.UILoadIcones();
        };
        return primary;
    }

    // ------------------------------------------------------------------ always in view

    private static void BuildTopBar(World world, Transform root)
    {
        // Positions count from the anchored corner with y pointing down. The star ends at 52, so
        // the text and the experience bar start at 60, and the bar ends at 276 of the badge's 290.
        var level = UiFactory.Element(world, "LevelBadge", root, UiFactory.TopLeft, new Vector2(16, 10), new Vector2(290, 58));
        UiFactory.Image(level, Palette.PanelDark, cornerRadius: 14f);
        var star = UiFactory.Element(world, "Icon", level.Transform, UiFactory.TopLeft, new Vector2(8, 7), new Vector2(44, 44));
        // The icon is only decoration and must not take the pointer; the other icons in this class
        // switch it off for the same reason.
        UiFactory.Image(star, Palette.Gold, sprite: MenuSprites.Star).RaycastTarget = false;
        var levelText = UiFactory.Element(world, "Level", level.Transform, UiFactory.TopLeft, new Vector2(60, 4), new Vector2(220, 30));
        var levelTxt = levelText.AddComponent(new UiText { FontSize = 24, Bold = true, Color = Palette.TextLight, Alignment = TextAlignment.Left });
        var expFill = UiFactory.Bar(world, "Experience", level.Transform, UiFactory.TopLeft, new Vector2(60, 36), new Vector2(216, 14), Palette.BarFill);

        // Anchored at the right, so the negative x moves the badge 16 inwards from the edge.
        var coins = UiFactory.Element(world, "CoinsBadge", root, UiFactory.TopRight, new Vector2(-16, 10), new Vector2(230, 58));
        UiFactory.Image(coins, Palette.PanelDark, cornerRadius: 14f);
        var coin = UiFactory.Element(world, "Icon", coins.Transform, UiFactory.TopLeft, new Vector2(10, 9), new Vector2(40, 40));
        UiFactory.Image(coin, Color.White, sprite: HudSprites.Coin).RaycastTarget = false;
        var coinsText = UiFactory.Element(world, "Coins", coins.Transform, UiFactory.TopLeft, new Vector2(58, 0), new Vector2(160, 58));
        var coinsTxt = coinsText.AddComponent(new UiText { FontSize = 30, Bold = true, Color = Palette.Gold, Alignment = TextAlignment.Right });

        // One view, placed on the level badge, holds the fields of both badges, coins included.
        level.AddComponent(new MenuStatusView { levelTxt_ = levelTxt, expFill_ = expFill, coinsTxt_ = coinsTxt });
    }

    // ------------------------------------------------------------------ the bar

    private static void BuildBar(World world, Transform root, UIPrimaryManagerScript primary, UIAdvancedNotificationManagerScript notifications)
    {
        var entries = MenuPanels.Entries;
        const float barWidth = 1240f, gap = 8f, height = 100f;
        // The buttons share 1240 minus the gaps, up to 146 each. Ten entries give (1240 - 72) / 10
        // = 116.8 and fill the bar; eight would give 148, are capped at 146, and the bar shrinks
        // to 1224 so that it stays centred.
        float width = MathF.Min(146f, (barWidth - (entries.Count - 1) * gap) / entries.Count);
        float used = entries.Count * width + (entries.Count - 1) * gap;
        var bar = UiFactory.Element(world, BarName, root, UiFactory.Bottom, new Vector2(0, -8), new Vector2(used, height));
        for (int i = 0; i < entries.Count; i++)
        {
            // The handler outlives the loop, and a for loop has a single variable for all its
            // turns. Without this copy every button would use the final value of i, which is past
            // the last entry.
            int index = i;
            var entry = entries[i];
            var button = UiFactory.Button(world, entry.Name + "Button", bar.Transform, UiFactory.TopLeft, new Vector2(i * (width + gap), 0), new Vector2(width, height),
                "", entry.Name == MenuPanels.PlayName ? Palette.ButtonGreen : Palette.PanelLight, () =>
                {
                    // Asked at the moment of the press, so the same button opens its panel and
                    // closes it again.
                    if (primary.IsPanelOpen(index))
                    {
                        primary.ClosePanel(index);
                    }
                    else
                    {
                        primary.OpenPanel(index);
                    }
                });
            var obj = button.GameObject;
            // The button is created with an empty text, then its label is moved from its default
            // place to a strip along the bottom: 30 high, 6 above the edge and 8 narrower than the
            // button. It covers 64 to 94 of the height of 100, clear of the icon, which ends at
            // 60.
            var label = obj.Transform.Find("Label")!.GameObject;
            var labelRect = label.GetComponent<UiRect>()!;
            labelRect.AnchorMin = new Vector2(0, 1);
            labelRect.AnchorMax = new Vector2(1, 1);
            labelRect.Pivot = new Vector2(0.5f, 1);
            labelRect.SizeDelta = new Vector2(-8, 30);
            labelRect.AnchoredPosition = new Vector2(0, -6);
            var labelText = label.GetComponent<UiText>()!;
            labelText.Text = entry.Label;
            // Wrapping is off, so a long label has to fit on one line, with sizes from 19 down to
            // 14.
            labelText.FontSize = 19;
            labelText.MinFontSize = 14;
            labelText.Wrap = false;
            var icon = UiFactory.Element(world, "Icon", obj.Transform, UiFactory.Top, new Vector2(0, 8), new Vector2(52, 52));
            var sprite = Icons.TryGetValue(entry.Name, out var make) ? make() : MenuSprites.Star;
            UiFactory.Image(icon, Color.White, sprite: sprite).RaycastTarget = false;

            // Adds the exclamation only to the buttons named in Marks. It starts hidden, and the
            // notification manager receives the object so that it can show it later.
            foreach (var (panel, mark) in Marks)
            {
                if (panel != entry.Name)
                {
                    continue;
                }
                // With its pivot at its own top right corner and this offset, the mark sticks out
                // 6 to the right of the button and 8 above it.
                var exclamation = UiFactory.Element(world, ExclamationName, obj.Transform, UiFactory.TopRight, new Vector2(6, -8), new Vector2(34, 34), new Vector2(1, 0));
                UiFactory.Image(exclamation, Color.White, sprite: MenuSprites.Exclamation).RaycastTarget = false;
                exclamation.SetActive(false);
                // Each mark has its own field in the notification manager. A mark added to Marks
                // needs a case here too, or its object is created but never handed over and stays
                // hidden.
                switch (mark)
                {
                    case UIAdvancedNotificationManagerScript.ProfileMark:
                        notifications.profilExcObj_ = exclamation;
                        break;
                    case UIAdvancedNotificationManagerScript.GrimoireMark:
                        notifications.grimoryExcObj_ = exclamation;
                        break;
                    case UIAdvancedNotificationManagerScript.InventoryMark:
                        notifications.inventoryExcObj_ = exclamation;
                        break;
                    case UIAdvancedNotificationManagerScript.ArmoryMark:
                        notifications.armoryExcObj_ = exclamation;
                        break;
                }
            }
            // If the button's target graphic is not a UiImage, the cast gives null and the look
            // has no image.
            obj.AddComponent(new BarButtonLook { primary_ = primary, index_ = index, image_ = button.TargetGraphic as UiImage });
        }

    }

    // ------------------------------------------------------------------ the panels

    private static void BuildPanels(World world, Transform root, UIPrimaryManagerScript primary)
    {
        // Builds one panel per entry, in the order of the entries, each with the same frame,
        // title, close button and content area. The entry itself supplies only what goes inside
        // the content.
        var entries = MenuPanels.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            // Copied for the close handler, for the same reason as in BuildBar.
            int index = i;
            var entry = entries[i];
            var panel = UiFactory.Stretch(world, entry.Name, root);
            // Runs on unscaled time, so the panel still animates when the game's time scale is
            // zero.
            var anim = panel.AddComponent(new Animator { UnscaledTime = true });
            var frame = UiFactory.Element(world, "Frame", panel.Transform, UiFactory.Center, new Vector2(0, TopBarHeight / 2), FrameSize);
            UiFactory.Image(frame, new Color(22, 26, 40, 245), cornerRadius: 20f);
            var title = UiFactory.Element(world, "Title", frame.Transform, UiFactory.TopLeft, new Vector2(28, 12), new Vector2(800, 56));
            title.AddComponent(new UiText { Text = "<b>" + entry.Label + "</b>", FontSize = 38, Color = Palette.Gold, OutlineColor = new Color(50, 20, 0), Alignment = TextAlignment.Left, Wrap = false });
            var close = UiFactory.Button(world, "CloseButton", frame.Transform, UiFactory.TopRight, new Vector2(-14, 12), new Vector2(56, 56), "", Palette.ButtonRed,
                () => primary.ClosePanel(index));
            var cross = UiFactory.Element(world, "Icon", close.GameObject.Transform, UiFactory.Center, Vector2.Zero, new Vector2(40, 40));
            UiFactory.Image(cross, Color.White, sprite: MenuSprites.Close).RaycastTarget = false;
            var content = world.CreateObject("Content", frame.Transform);
            // Stretched over the frame with the pivot at its top: 40 narrower and 96 shorter than
            // 1060×636 gives 1020×540. It starts at 76, below the title, which ends at 68, and
            // leaves 20 free at the bottom.
            content.AddComponent(new UiRect
            {
                AnchorMin = Vector2.Zero,
                AnchorMax = Vector2.One,
                Pivot = new Vector2(0.5f, 0f),
                AnchoredPosition = new Vector2(0, 76),
                SizeDelta = new Vector2(-40, -96),
            });
            entry.BuildContent(world, content.Transform);
            panel.AddComponent(new UiPanel { ClosedOffset = new Vector2(0, 48), Duration = 0.2f });
            // Every turn adds exactly one panel, which keeps uiPanels_[i] in step with entry i.
            // Skipping an entry would make the buttons after it open the wrong panel.
            primary.uiPanels_.Add(panel);
        }
    }

    // Once the battle is on its way the menu takes no more presses: a modal screen over it all.
    private static void BuildLaunchOverlay(World world, Transform modal, UIPrimaryManagerScript primary)
    {
        var overlay = UiFactory.Stretch(world, "LaunchOverlay", modal);
        UiFactory.Image(overlay, new Color(8, 10, 18, 110));
        // The back action can't dismiss it, so the player can't return to the menu while the
        // battle is being launched.
        overlay.AddComponent(new UiScreen { Modal = true, ClosesOnBack = false });
        var box = UiFactory.Element(world, "Box", overlay.Transform, UiFactory.Center, new Vector2(0, 40), new Vector2(560, 110));
        UiFactory.Image(box, Palette.PanelDark, cornerRadius: 18f);
        UiFactory.Text(world, "Text", box.Transform, "<b>En route pour la bataille…</b>", 32f, color: Palette.Gold);
        overlay.SetActive(false);
        // Sits on the manager's object and not on the overlay, which starts switched off, so it
        // doesn't depend on the overlay being active.
        primary.GameObject.AddComponent(new LaunchOverlayLook { primary_ = primary, overlay_ = overlay });
    }

    // ------------------------------------------------------------------ the terms

    public const string TermsText =
        "Bienvenue dans FortDefence !\n\nAvant de jouer, lisez et acceptez nos conditions d'utilisation et notre " +
        "politique de confidentialité. Vous pouvez aussi voir les données personnelles gardées à votre sujet.";

    /// <summary>
    /// Builds the terms panel and returns its root, which Build stores in the manager. Unlike the
    /// launch overlay it isn't switched off here, so showing or hiding it is left to the holder of
    /// that root.
    /// </summary>
    private static GameObject BuildTerms(World world, Transform modal, UIPrimaryManagerScript primary)
    {
        var terms = UiFactory.Stretch(world, TermsName, modal);
        UiFactory.Image(terms, Dim);
        // The back action doesn't close it either, so the way on leads through the accept button.
        terms.AddComponent(new UiScreen { Modal = true, ClosesOnBack = false });
        // The rows fit in the height of 470: title 22 to 78, text 92 to 262, links 278 to 334,
        // accept button 372 to 444. The links take 340 each with margins of 40, which leaves 20
        // between them.
        var box = UiFactory.Element(world, "Box", terms.Transform, UiFactory.Center, Vector2.Zero, new Vector2(780, 470));
        UiFactory.Image(box, new Color(26, 30, 46, 250), cornerRadius: 22f);
        var title = UiFactory.Element(world, "Title", box.Transform, UiFactory.Top, new Vector2(0, 22), new Vector2(720, 56));
        title.AddComponent(new UiText { Text = "<b>Conditions d'utilisation</b>", FontSize = 40, Color = Palette.Gold });
        var body = UiFactory.Element(world, "Body", box.Transform, UiFactory.Top, new Vector2(0, 92), new Vector2(700, 170));
        body.AddComponent(new UiText { Text = TermsText, FontSize = 23, Color = Palette.TextLight, Alignment = TextAlignment.TopLeft });
        var policy = UiFactory.Button(world, "PrivacyPolicyLink", box.Transform, UiFactory.TopLeft, new Vector2(40, 278), new Vector2(340, 56),
            "Confidentialité", Palette.PanelLight, primary.OpenTermLink);
        SetLabelSize(policy, 24);
        var data = UiFactory.Button(world, "PersonalDataLink", box.Transform, UiFactory.TopRight, new Vector2(-40, 278), new Vector2(340, 56),
            "Mes données", Palette.PanelLight, primary.OpenDataURL);
        SetLabelSize(data, 24);
        UiFactory.Button(world, "AcceptButton", box.Transform, UiFactory.Bottom, new Vector2(0, -26), new Vector2(320, 72),
            "Accepter", Palette.ButtonGreen, primary.AgreeTermAndCondition);
        return terms;
    }

    /// <summary>
    /// Works only on a button that has a child named "Label" carrying a UiText; without either, the
    /// call throws.
    /// </summary>
    internal static void SetLabelSize(UiButton button, float size) =>
        button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!.FontSize = size;
}
