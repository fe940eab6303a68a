/*
 * Builds the key help panel from GameKeys.All and leaves it hidden, ready for its script to show.
 * Build makes the canvas, asks PauseLayout for the dimmed root and card, adds a row per key, then
 * the close button. The returned script holds the UiScreen found on the root.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Pause;
using FortDefence.Game.Screens.Hints;

namespace FortDefence.Game.Content.Hints;

/// <summary>The help panel (H): every key the game reads, in two columns, over a dimmed screen.</summary>
public static class HelpLayout
{
    public const string CanvasName = "Help_Canvas";

    /// <summary>Over the pause (40), under the menu's modal dialogs (100).</summary>
    public const int CanvasSortOrder = 45;

    private const float RowHeight = 34f;

    public static UIHelpPanelScript Build(World world)
    {
        var canvas = UiFactory.Canvas(world, CanvasName, CanvasSortOrder).Transform;
        // The card grows with the key list: ten keys give 150 + 10 * 34 = 490. Rows start at 86
        // and so end at 426, which leaves 64 for the close button whatever the count.
        var size = new Vector2(860, 150 + GameKeys.All.Length * RowHeight);
        var (root, card) = PauseLayout.Dimmed(world, canvas, "HelpPanel", size, "Touches");
        var screen = root.GetComponent<UiScreen>()!;
        for (int i = 0; i < GameKeys.All.Length; i++)
        {
            var line = GameKeys.All[i];
            var row = UiFactory.Element(world, "Key_" + i, card, UiFactory.Top, new Vector2(0, 86 + i * RowHeight), new Vector2(800, RowHeight));
            // The two cells take 230 + 550 = 780 of the row's 800, so right-aligned keys and
            // left-aligned descriptions meet across a gap of 20.
            var keys = UiFactory.Element(world, "Keys", row.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(230, RowHeight));
            keys.AddComponent(new UiText { Text = line.Keys, FontSize = 20f, Bold = true, Color = Palette.Gold, Alignment = TextAlignment.Right });
            var does = UiFactory.Element(world, "Does", row.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(550, RowHeight));
            does.AddComponent(new UiText { Text = line.Does, FontSize = 20f, Color = Palette.TextLight, Alignment = TextAlignment.Left });
        }
        var close = UiFactory.Button(world, "CloseHelpBtn", card, UiFactory.Bottom, new Vector2(0, -16), new Vector2(220, 52), "Fermer", Palette.ButtonGreen);
        close.GetComponentInChildren<UiText>()!.FontSize = 24f;
        PauseLayout.KeyCap(world, close.Transform, "H, Échap");
        screen.AddBackButton(close);
        root.SetActive(false);
        // The script sits on an object of its own, so switching the panel's root off does not
        // switch its script off too.
        var script = new UIHelpPanelScript { panel_ = screen };
        world.CreateObject("Help_Manager").AddComponent(script);
        return script;
    }
}
