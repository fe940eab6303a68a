/*
 * Draws a two-line caption box at the top centre of the window. Draw scales the sizes to the
 * window, has Fit shrink each line separately to the allowed width, then measures again at the
 * final sizes to lay out the box and centre each text. The box is drawn before the texts because
 * later drawing covers earlier, and an empty detail adds neither height nor a draw call.
 */
namespace FortDefence.Engine.Raylib;

using System.Numerics;
using Raylib_cs;

/// <summary>
/// A caption over the game's picture, centred at the top between the HUD's corners: a title and a smaller
/// line under it, shrunk to the room there is, never wider than the middle half of the window.
/// </summary>
internal static class CaptionDrawing
{
    private static readonly Color Back = new(10, 12, 20, 210);
    private static readonly Color Title = new(245, 196, 66, 255);
    private static readonly Color Detail = new(230, 232, 240, 255);

    public static void Draw(Fonts fonts, string title, string detail)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        // The tighter dimension decides: 1920 x 1080 gives 1.5, while 640 x 360 gives 0.5 and is
        // raised to 0.6.
        float scale = Math.Clamp(Math.Min(width / 1280f, height / 720f), 0.6f, 2f);
        float room = width * 0.46f;
        float titleSize = Fit(fonts, title, true, 24f * scale, room);
        float detailSize = Fit(fonts, detail, false, 16f * scale, room);
        var titleExtent = Measure(fonts, title, true, titleSize);
        var detailExtent = detail.Length > 0 ? Measure(fonts, detail, false, detailSize) : Vector2.Zero;
        float pad = 10f * scale;
        float boxWidth = Math.Max(titleExtent.X, detailExtent.X) + 2 * pad;
        float boxHeight = titleExtent.Y + (detail.Length > 0 ? detailExtent.Y + 2 * scale : 0f) + 2 * pad;
        var box = new Rectangle((width - boxWidth) / 2f, 8f * scale, boxWidth, boxHeight);
        Raylib.DrawRectangleRounded(box, 0.25f, 8, Back);
        Raylib.DrawTextEx(fonts.Bold, title, new Vector2((width - titleExtent.X) / 2f, box.Y + pad), titleSize, fonts.Spacing(titleSize), Title);
        if (detail.Length > 0)
        {
            Raylib.DrawTextEx(fonts.Regular, detail, new Vector2((width - detailExtent.X) / 2f, box.Y + pad + titleExtent.Y + 2 * scale), detailSize, fonts.Spacing(detailSize), Detail);
        }
    }

    /// <summary>
    /// Shrinks in proportion: a text 800 wide at size 24 with room for 600 gets size 18. Shrinking
    /// stops at size 10, whatever the room.
    /// </summary>
    private static float Fit(Fonts fonts, string text, bool bold, float size, float room)
    {
        float w = Measure(fonts, text, bold, size).X;
        return w > room && w > 0 ? Math.Max(10f, size * room / w) : size;
    }

    private static Vector2 Measure(Fonts fonts, string text, bool bold, float size) =>
        Raylib.MeasureTextEx(fonts.For(bold), text, size, fonts.Spacing(size));
}
