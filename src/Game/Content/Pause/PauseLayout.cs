using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Settings;
using FortDefence.Game.Screens.Hints;
using FortDefence.Game.Screens.Pause;

namespace FortDefence.Game.Content.Pause;

/// <summary>
/// The battle's pause as a designer lays it out: a pause button and the ×1 / ×2 toggle beside the HUD's
/// menu button; the pause panel ("Reprendre", "Paramètres", "Menu", "Quitter") over a dimmed field; the
/// settings over it; the question asked before a running battle is left. The HUD's menu button asks too.
/// </summary>
public static class PauseLayout
{
    public const string CanvasName = "Pause_Canvas";
    public const string HudButtonsCanvasName = "PauseHud_Canvas";

    /// <summary>Over the HUD (10), the hints (30) and the result panel.</summary>
    public const int CanvasSortOrder = 40;

    public sealed record Parts(UIPauseManagerScript Pause, GameSpeedScript Speed);

    public static Parts Build(World world)
    {
        var pause = new UIPauseManagerScript();
        var speed = new GameSpeedScript();

        // Beside the HUD's menu button and its flask, clear of the ad banner's strip in the middle.
        var hudParent = world.Find("HudPanel")?.Transform ?? UiFactory.Canvas(world, HudButtonsCanvasName, 11).Transform;
        var pauseBtn = UiFactory.Button(world, "PauseButton", hudParent, UiFactory.TopLeft, new Vector2(180, 20), new Vector2(64, 56), "II", Palette.PanelLight, pause.TogglePause);
        pauseBtn.GetComponentInChildren<UiText>()!.FontSize = 28f;
        KeyCap(world, pauseBtn.Transform, "P");
        var speedBtn = UiFactory.Button(world, "SpeedButton", hudParent, UiFactory.TopLeft, new Vector2(252, 20), new Vector2(64, 56), GameSpeedScript.Label(1f), Palette.PanelLight, speed.ToggleSpeed);
        speed.speedTxt_ = speedBtn.GetComponentInChildren<UiText>()!;
        speed.speedTxt_.FontSize = 28f;
        KeyCap(world, speedBtn.Transform, "F");
        var helpBtn = UiFactory.Button(world, "HelpButton", hudParent, UiFactory.TopLeft, new Vector2(240, 92), new Vector2(56, 56), "?", Palette.PanelLight,
            () => world.FindObjectOfType<UIHelpPanelScript>()?.Open());
        helpBtn.GetComponentInChildren<UiText>()!.FontSize = 28f;
        KeyCap(world, helpBtn.Transform, "H");

        var menu = world.Find("MenuButton")?.GetComponent<UiButton>();
        if (menu != null)
        {
            menu.RemoveAllListeners();
            menu.AddListener(pause.AskLeave);
        }

        var canvas = UiFactory.Canvas(world, CanvasName, CanvasSortOrder).Transform;
        pause.pausePanel_ = PausePanel(world, canvas, pause);
        pause.settingsPanel_ = SettingsCard(world, canvas, pause);
        (pause.confirmPanel_, pause.confirmTxt_) = Question(world, canvas, pause);
        // Closed until opened.
        pause.pausePanel_.SetActive(false);
        pause.settingsPanel_.SetActive(false);
        pause.confirmPanel_.SetActive(false);

        var obj = world.CreateObject("Pause_Manager");
        obj.AddComponent(pause);
        obj.AddComponent(speed);
        return new Parts(pause, speed);
    }

    /// <summary>A dimmed full-screen layer that takes every press and key, closed until opened, and a card in its middle.</summary>
    public static (GameObject Root, Transform Card) Dimmed(World world, Transform parent, string name, Vector2 cardSize, string title)
    {
        var root = UiFactory.Stretch(world, name, parent);
        UiFactory.Image(root, new Color(6, 8, 16, 175));
        // A modal screen of the stack: what lies under it takes no press and no key; Esc closes it.
        root.AddComponent(new UiScreen { Modal = true });
        var card = UiFactory.Element(world, name + "_Card", root.Transform, UiFactory.Center, Vector2.Zero, cardSize);
        UiFactory.Image(card, Palette.PanelSolid, 22f);
        if (title.Length > 0)
        {
            var titleObj = UiFactory.Element(world, "Title", card.Transform, UiFactory.Top, new Vector2(0, 18), new Vector2(cardSize.X - 40, 56));
            titleObj.AddComponent(new UiText { Text = title, FontSize = 42f, Bold = true, Color = Palette.Gold, OutlineColor = new Color(10, 10, 16) });
        }
        return (root, card.Transform);
    }

    private static GameObject PausePanel(World world, Transform canvas, UIPauseManagerScript pause)
    {
        var (root, card) = Dimmed(world, canvas, "PausePanel", new Vector2(440, 430), "Pause");
        Choice(world, card, "ResumeBtn", 0, "Reprendre", "P", Palette.ButtonGreen, pause.Resume);
        Choice(world, card, "SettingsBtn", 1, "Paramètres", "", Palette.PanelLight, pause.OpenSettings);
        Choice(world, card, "PauseMenuBtn", 2, "Menu", "", Palette.PanelLight, pause.AskLeave);
        Choice(world, card, "QuitBtn", 3, "Quitter", "", Palette.ButtonRed, pause.AskQuit);
        return root;
    }

    private static void Choice(World world, Transform card, string name, int index, string label, string key, Color color, Action onClick)
    {
        var b = UiFactory.Button(world, name, card, UiFactory.Top, new Vector2(0, 96 + index * 78), new Vector2(320, 64), label, color, onClick);
        b.GetComponentInChildren<UiText>()!.FontSize = 28f;
        if (key.Length > 0)
        {
            KeyCap(world, b.Transform, key);
        }
    }

    private static GameObject SettingsCard(World world, Transform canvas, UIPauseManagerScript pause)
    {
        var (root, card) = Dimmed(world, canvas, "PauseSettingsPanel", new Vector2(760, 640), "Paramètres");
        // At 720 units of height the bottom ad banner would cover "Fermer": the tall card stands higher.
        card.GameObject.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, -36);
        var content = UiFactory.Element(world, "Content", card, UiFactory.Top, new Vector2(0, 80), new Vector2(700, 470));
        SettingsLayout.Build(world, content.Transform);
        var close = UiFactory.Button(world, "CloseSettingsBtn", card, UiFactory.Bottom, new Vector2(0, -18), new Vector2(240, 56), "Fermer", Palette.ButtonGreen, pause.CloseSettings);
        close.GetComponentInChildren<UiText>()!.FontSize = 26f;
        KeyCap(world, close.Transform, "Échap");
        return root;
    }

    private static (GameObject, UiText) Question(World world, Transform canvas, UIPauseManagerScript pause)
    {
        var (root, card) = Dimmed(world, canvas, "LeaveQuestionPanel", new Vector2(580, 280), "");
        var textObj = UiFactory.Element(world, "QuestionTxt", card, UiFactory.Top, new Vector2(0, 26), new Vector2(540, 130));
        var text = new UiText { Text = UIPauseManagerScript.LeaveQuestion, FontSize = 32f, Bold = true, Color = Palette.TextLight };
        textObj.AddComponent(text);
        var yes = UiFactory.Button(world, "YesBtn", card, UiFactory.BottomLeft, new Vector2(40, -28), new Vector2(220, 64), "Oui", Palette.ButtonRed, pause.ConfirmYes);
        yes.GetComponentInChildren<UiText>()!.FontSize = 28f;
        var no = UiFactory.Button(world, "NoBtn", card, UiFactory.BottomRight, new Vector2(-40, -28), new Vector2(220, 64), "Non", Palette.ButtonGreen, pause.ConfirmNo);
        no.GetComponentInChildren<UiText>()!.FontSize = 28f;
        KeyCap(world, no.Transform, "Échap");
        return (root, text);
    }

    /// <summary>The key that does the same, in a corner of its button.</summary>
    public static void KeyCap(World world, Transform button, string key)
    {
        var obj = UiFactory.Element(world, "Key", button, UiFactory.BottomRight, new Vector2(-4, -2), new Vector2(64, 20));
        obj.AddComponent(new UiText { Text = key, FontSize = 15f, Color = new Color(210, 216, 230), Alignment = TextAlignment.BottomRight });
    }
}
