/*
 * Builds the rows of the settings panel in code and wires them to a UISettingsPanelScript; the
 * script holds the behaviour, this class only places things. Build creates the script first,
 * because each row takes one of its methods as click action and most rows hand back the text the
 * script keeps for showing a value. Stepper and Toggle make the value rows out of the small
 * helpers below them, while the last two rows are put together by hand in Build. The script is
 * attached to the list only at the end, once its text fields are filled.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Screens.Hints;
using FortDefence.Game.Screens.Settings;

namespace FortDefence.Game.Content.Settings;

/// <summary>
/// The settings' rows, laid into a content area of about 1000×520 (the menu's panel) or a smaller card
/// (over the battle's pause): a label on the left, the value and its buttons on the right.
/// </summary>
public static class SettingsLayout
{
    public const float RowHeight = 52f;
    private const float RowGap = 6f;
    /// <summary>
    /// Six values, the hints and the keys. The count only sizes the list, 8 × (52 + 6) = 464 units
    /// high, so a row added in Build needs it raised as well.
    /// </summary>
    private const int Rows = 8;

    public static UISettingsPanelScript Build(World world, Transform content)
    {
        var panel = new UISettingsPanelScript();
        var list = UiFactory.Element(world, "SettingsRows", content, UiFactory.Top, new Vector2(0, 6), new Vector2(680, Rows * (RowHeight + RowGap)));
        var rows = list.Transform;
        int row = 0;
        panel.masterVolumeTxt_ = Stepper(world, rows, row++, "MasterVolume", "Volume général", panel.MasterVolume);
        panel.musicVolumeTxt_ = Stepper(world, rows, row++, "MusicVolume", "Musique", panel.MusicVolume);
        panel.effectsVolumeTxt_ = Stepper(world, rows, row++, "EffectsVolume", "Effets sonores", panel.EffectsVolume);
        panel.fullScreenTxt_ = Toggle(world, rows, row++, "FullScreen", "Plein écran  (F11, Alt+Entrée)", panel.ToggleFullScreen);
        panel.frameCapTxt_ = Toggle(world, rows, row++, "FrameCap", "Images par seconde", panel.NextFrameCap);
        panel.showFrameRateTxt_ = Toggle(world, rows, row++, "ShowFrameRate", "Afficher les images/s", panel.ToggleShowFrameRate);
        // row is 6 here and is not advanced, so the keys below take row + 1 = 7, the last of the
        // eight places.
        var hints = Row(world, rows, row, "ReplayHints");
        var button = UiFactory.Button(world, "ReplayHintsBtn", hints.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(300, RowHeight - 6),
            "Rejouer les astuces", Palette.ButtonGreen, panel.ReplayHints);
        button.GetComponentInChildren<UiText>()!.FontSize = 22f;
        // Begins 16 units right of the 300 wide button and fills the row to its end: 316 + 364 =
        // 680.
        panel.hintsTxt_ = Label(world, hints.Transform, "ReplayHintsTxt", "", new Vector2(316, 0), new Vector2(364, RowHeight), 17f);
        var keys = Row(world, rows, row + 1, "Keys");
        // The help panel is looked up at the click, not while building, so it may be created after
        // this layout. If the world holds none, the click does nothing.
        var help = UiFactory.Button(world, "KeysBtn", keys.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(300, RowHeight - 6),
            "Touches du clavier", Palette.PanelLight, () => world.FindObjectOfType<UIHelpPanelScript>()?.Open());
        // Sized before the key cap is added, so the search sees the button just as
        // UiFactory.Button made it.
        help.GetComponentInChildren<UiText>()!.FontSize = 22f;
        Pause.PauseLayout.KeyCap(world, help.Transform, "H");
        list.AddComponent(panel);
        return panel;
    }

    /// <summary>
    /// Rows stand 58 units apart from the top: index 2 starts at 116. The index is not checked, so
    /// two rows given the same one would lie on top of each other.
    /// </summary>
    private static GameObject Row(World world, Transform rows, int index, string name)
    {
        var row = UiFactory.Element(world, name + "Row", rows, UiFactory.TopLeft, new Vector2(0, index * (RowHeight + RowGap)), new Vector2(680, RowHeight));
        return row;
    }

    private static UiText Label(World world, Transform row, string name, string text, Vector2 position, Vector2 size, float fontSize = 22f)
    {
        var obj = UiFactory.Element(world, name, row, new Vector2(0f, 0.5f), position, size);
        var t = new UiText { Text = text, FontSize = fontSize, Color = Palette.TextLight, Alignment = TextAlignment.Left };
        obj.AddComponent(t);
        return t;
    }

    // "-  80 %  +"
    private static UiText Stepper(World world, Transform rows, int index, string name, string label, Action<int> step)
    {
        // Measured from the right edge of the 680 wide row, plus takes the last 64 units, the
        // value lies between 80 and 210, and minus between 220 and 284. Minus thus begins at 396
        // from the left, 16 past the end of the 380 wide label.
        var row = Row(world, rows, index, name);
        Label(world, row.Transform, name + "Label", label, Vector2.Zero, new Vector2(380, RowHeight));
        // The buttons pass only a direction, -1 or 1; how far a step goes is up to the panel's
        // method.
        Small(world, row.Transform, name + "Down", "-", new Vector2(-220, 0), () => step(-1));
        var value = Value(world, row.Transform, name + "Txt", new Vector2(-80, 0), new Vector2(130, RowHeight));
        Small(world, row.Transform, name + "Up", "+", new Vector2(0, 0), () => step(1));
        return value;
    }

    /// <summary>
    /// The button itself shows the value: it is made with an empty label, and that label is
    /// returned for the panel to write on. This relies on UiFactory.Button creating a UiText even
    /// for an empty string.
    /// </summary>
    private static UiText Toggle(World world, Transform rows, int index, string name, string label, Action toggle)
    {
        var row = Row(world, rows, index, name);
        Label(world, row.Transform, name + "Label", label, Vector2.Zero, new Vector2(380, RowHeight));
        var button = UiFactory.Button(world, name + "Btn", row.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(280, RowHeight - 6), "", Palette.PanelLight, toggle);
        var text = button.GetComponentInChildren<UiText>()!;
        text.FontSize = 22f;
        return text;
    }

    private static void Small(World world, Transform row, string name, string label, Vector2 position, Action onClick)
    {
        var b = UiFactory.Button(world, name, row, new Vector2(1f, 0.5f), position, new Vector2(64, RowHeight - 6), label, Palette.PanelLight, onClick);
        b.GetComponentInChildren<UiText>()!.FontSize = 30f;
    }

    /// <summary>
    /// Anchored to the row's right edge, unlike Label, so a negative x moves the value left.
    /// </summary>
    private static UiText Value(World world, Transform row, string name, Vector2 position, Vector2 size)
    {
        var obj = UiFactory.Element(world, name, row, new Vector2(1f, 0.5f), position, size);
        var t = new UiText { Text = "", FontSize = 24f, Bold = true, Color = Palette.Gold, Alignment = TextAlignment.Center };
        obj.AddComponent(t);
        return t;
    }
}
