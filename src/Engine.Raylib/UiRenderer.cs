using System.Numerics;
using System.Runtime.CompilerServices;

namespace FortDefence.Engine.Raylib;

using Raylib_cs;
using E = FortDefence.Engine;

/// <summary>
/// Draws the UI system's draw list over the 3D view: canvas units become window pixels at the UI's
/// scale; images as rounded rectangles or their sprite, partly filled; raw images showing a camera's
/// render texture; texts with their rich-text runs, wrapped to the rectangle, aligned and outlined.
/// </summary>
internal sealed class UiRenderer
{
    private const float LineSpacing = 1.15f;

    private readonly Fonts fonts;
    private readonly TextureCache textures;
    private readonly SceneRenderer scene;
    private readonly ConditionalWeakTable<UiText, TextLayout> layouts = new();
    private E.Rect? activeClip;

    public UiRenderer(Fonts fonts, TextureCache textures, SceneRenderer scene)
    {
        this.fonts = fonts;
        this.textures = textures;
        this.scene = scene;
    }

    public void Draw(UiSystem ui)
    {
        activeClip = null;
        foreach (var item in ui.DrawList)
        {
            if (!item.Graphic.IsActiveAndEnabled)
            {
                continue;
            }
            E.Rect? clip = item.Clip is { } c ? ui.CanvasToScreen(c) : null;
            if (clip is { IsEmpty: true })
            {
                continue;
            }
            SetClip(clip);
            var rect = ui.CanvasToScreen(item.Rect);
            var color = Tint(item.Graphic.Color, item.Button, item.Graphic);
            float alpha = Math.Clamp(item.Alpha, 0f, 1f);
            switch (item.Graphic)
            {
                case UiImage image:
                    DrawImage(image, rect, color, alpha, ui.Scale);
                    break;
                case UiRawImage raw:
                    DrawRawImage(raw, rect, color, alpha);
                    break;
                case UiText text:
                    DrawText(text, rect, alpha, ui.Scale);
                    break;
            }
        }
        SetClip(null);
    }

    // ---------------------------------------------------------------- clipping

    private void SetClip(E.Rect? clip)
    {
        if (clip == activeClip)
        {
            return;
        }
        if (activeClip != null)
        {
            Raylib.EndScissorMode();
        }
        activeClip = clip;
        if (clip is { } r)
        {
            int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(r.X + r.Width) - x, (int)MathF.Ceiling(r.Y + r.Height) - y);
        }
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>The colour a button's graphic shows in its state: lighter hovered, darker pressed, faded when it cannot be used.</summary>
    public static E.Color Tint(E.Color color, UiButton? button, UiGraphic graphic)
    {
        if (button == null || button.EffectiveTargetGraphic != graphic)
        {
            return color;
        }
        if (!button.InteractableInHierarchy)
        {
            var grey = E.Color.Lerp(color, new E.Color(128, 128, 128, color.A), 0.5f);
            return grey with { A = (byte)(color.A * 0.6f) };
        }
        if (button.IsPressed)
        {
            return color.Scale(0.78f);
        }
        if (button.IsHovered)
        {
            return E.Color.Lerp(color, new E.Color(255, 255, 255, color.A), 0.15f);
        }
        return color;
    }

    // ---------------------------------------------------------------- images

    private void DrawImage(UiImage image, E.Rect rect, E.Color color, float alpha, float scale)
    {
        var tint = color.ToRaylib(alpha);
        if (tint.A == 0 || rect.IsEmpty)
        {
            return;
        }
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }
        Texture2D? texture = image.Sprite != null ? textures.For(image.Sprite) : null;
        if (texture != null && image.PreserveAspect)
        {
            rect = FitAspect(rect, texture.Value.Width / (float)texture.Value.Height);
        }
        if (fill < 1f && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(rect, texture, fill, image.FillOrigin, tint);
            return;
        }
        // The part of the rectangle the fill shows, as a fraction of each side (u0, v0, u1, v1 from the top-left).
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (fill < 1f)
        {
            if (image.FillMethod == FillMethod.Horizontal)
            {
                if (image.FillOrigin == 1) u0 = 1 - fill; else u1 = fill;
            }
            else
            {
                if (image.FillOrigin == 1) v1 = fill; else v0 = 1 - fill;
            }
        }
        var part = new E.Rect(rect.X + rect.Width * u0, rect.Y + rect.Height * v0, rect.Width * (u1 - u0), rect.Height * (v1 - v0));
        if (texture is { } t)
        {
            var source = new Rectangle(t.Width * u0, t.Height * v0, t.Width * (u1 - u0), t.Height * (v1 - v0));
            Raylib.DrawTexturePro(t, source, part.ToRaylib(), Vector2.Zero, 0f, tint);
        }
        else
        {
            DrawRounded(part, image.CornerRadius * scale, tint);
        }
    }

    private static void DrawRounded(E.Rect r, float radius, Color color)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shorter <= 1f)
        {
            Raylib.DrawRectangleRec(r.ToRaylib(), color);
            return;
        }
        Raylib.DrawRectangleRounded(r.ToRaylib(), Math.Clamp(2f * radius / shorter, 0f, 1f), 8, color);
    }

    private static E.Rect FitAspect(E.Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new E.Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new E.Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>
    /// A clockwise sweep from the origin side (0 bottom, 1 right, 2 top, 3 left) over the fill's share
    /// of a full turn, as a fan of triangles from the centre cut by the rectangle's sides.
    /// </summary>
    private static void DrawRadial(E.Rect rect, Texture2D? texture, float fill, int origin, Color color)
    {
        var points = RadialOutline(rect, fill, origin);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Quads with a repeated corner, not triangles: Raylib's batch forgets the texture when the mode changes.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var center = rect.Center;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vertex(rect, center);
            Vertex(rect, points[i]);
            Vertex(rect, points[i + 1]);
            Vertex(rect, points[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(E.Rect rect, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Points on the rectangle's border along the sweep, corners included, so the fan's edges stay on its sides.</summary>
    public static List<Vector2> RadialOutline(E.Rect rect, float fill, int origin)
    {
        // Screen y points down, so increasing angles turn clockwise on screen.
        float start = (origin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f }) * MathF.PI / 180f;
        float sweep = Math.Clamp(fill, 0f, 1f) * 2f * MathF.PI;
        var c = rect.Center;
        float hw = rect.Width / 2, hh = rect.Height / 2;
        var angles = new List<float> { start };
        float cornerAngle = MathF.Atan2(hh, hw);
        foreach (float corner in new[] { cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, 2 * MathF.PI - cornerAngle })
        {
            for (float a = corner; a < start + sweep; a += 2 * MathF.PI)
            {
                if (a > start)
                {
                    angles.Add(a);
                }
            }
        }
        angles.Add(start + sweep);
        angles.Sort();
        var points = new List<Vector2>(angles.Count);
        foreach (float a in angles)
        {
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            float t = MathF.Min(MathF.Abs(cos) > 1e-6f ? hw / MathF.Abs(cos) : float.MaxValue, MathF.Abs(sin) > 1e-6f ? hh / MathF.Abs(sin) : float.MaxValue);
            points.Add(new Vector2(c.X + cos * t, c.Y + sin * t));
        }
        return points;
    }

    private void DrawRawImage(UiRawImage raw, E.Rect rect, E.Color color, float alpha)
    {
        if (raw.Texture == null || rect.IsEmpty)
        {
            return;
        }
        var target = scene.TargetFor(raw.Texture);
        var t = target.Texture;
        // Render textures are stored bottom row first: read them upside down.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), rect.ToRaylib(), Vector2.Zero, 0f, color.ToRaylib(alpha));
    }

    // ---------------------------------------------------------------- texts

    private sealed record Piece(string Text, bool Bold, float Size, E.Color Color, float X, float Width);

    private sealed record Line(List<Piece> Pieces, float Width, float MaxSize);

    private sealed class TextLayout
    {
        public string Text = "";
        public RichTextStyle Style;
        public bool Rich;
        public bool Wrap;
        public float MaxWidth;
        public float Scale;
        public List<Line> Lines = new();
    }

    private void DrawText(UiText text, E.Rect rect, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(text.Text) || alpha <= 0f)
        {
            return;
        }
        var layout = LayoutFor(text, rect.Width, scale);
        if (layout.Lines.Count == 0)
        {
            return;
        }
        float total = 0f;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            total += i == layout.Lines.Count - 1 ? layout.Lines[i].MaxSize : layout.Lines[i].MaxSize * LineSpacing;
        }
        int column = (int)text.Alignment % 3; // 0 left, 1 centre, 2 right
        int row = (int)text.Alignment / 3;    // 0 top, 1 middle, 2 bottom
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2,
            _ => rect.Y + rect.Height - total,
        };

        var outline = text.OutlineColor;
        if (outline is { } o)
        {
            float cursor = y;
            foreach (var line in layout.Lines)
            {
                float x = LineStart(rect, line, column);
                foreach (var piece in line.Pieces)
                {
                    float thickness = MathF.Max(1f, piece.Size * 0.06f);
                    var outlineColor = o.ToRaylib(alpha * (piece.Color.A / 255f));
                    for (int d = 0; d < 8; d++)
                    {
                        float angle = d * MathF.PI / 4;
                        DrawPiece(piece, x + MathF.Cos(angle) * thickness, cursor + MathF.Sin(angle) * thickness, line.MaxSize, outlineColor);
                    }
                }
                cursor += line.MaxSize * LineSpacing;
            }
        }
        foreach (var line in layout.Lines)
        {
            float x = LineStart(rect, line, column);
            foreach (var piece in line.Pieces)
            {
                DrawPiece(piece, x, y, line.MaxSize, piece.Color.ToRaylib(alpha));
            }
            y += line.MaxSize * LineSpacing;
        }
    }

    private static float LineStart(E.Rect rect, Line line, int column) => column switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - line.Width) / 2,
        _ => rect.X + rect.Width - line.Width,
    };

    private void DrawPiece(Piece piece, float lineX, float lineY, float lineSize, Color color)
    {
        var font = fonts.For(piece.Bold);
        // Smaller runs sit on the line's baseline rather than at its top.
        var at = new Vector2(MathF.Round(lineX + piece.X), MathF.Round(lineY + (lineSize - piece.Size) * 0.78f));
        Raylib.DrawTextEx(font, piece.Text, at, piece.Size, fonts.Spacing(piece.Size), color);
        if (piece.Bold && fonts.FakeBold)
        {
            Raylib.DrawTextEx(font, piece.Text, at + new Vector2(MathF.Max(1f, piece.Size * 0.04f), 0), piece.Size, fonts.Spacing(piece.Size), color);
        }
    }

    private TextLayout LayoutFor(UiText text, float maxWidth, float scale)
    {
        var layout = layouts.GetOrCreateValue(text);
        var style = text.BaseStyle;
        if (layout.Lines.Count > 0 && layout.Text == text.Text && layout.Style == style && layout.Rich == text.RichText
            && layout.Wrap == text.Wrap && MathF.Abs(layout.MaxWidth - maxWidth) < 0.5f && layout.Scale == scale)
        {
            return layout;
        }
        layout.Text = text.Text;
        layout.Style = style;
        layout.Rich = text.RichText;
        layout.Wrap = text.Wrap;
        layout.MaxWidth = maxWidth;
        layout.Scale = scale;
        layout.Lines = Wrap(text.ParseLines(), text.Wrap ? maxWidth : float.PositiveInfinity, scale, text.FontSize);
        return layout;
    }

    private float Measure(string s, bool bold, float size) =>
        s.Length == 0 ? 0f : Raylib.MeasureTextEx(fonts.For(bold), s, size, fonts.Spacing(size)).X;

    /// <summary>Breaks each line of runs at spaces so no line is wider than the rectangle (a single long word still overflows).</summary>
    private List<Line> Wrap(IReadOnlyList<IReadOnlyList<RichTextRun>> source, float maxWidth, float scale, float baseSize)
    {
        var lines = new List<Line>();
        foreach (var runs in source)
        {
            var pieces = new List<Piece>();
            float x = 0f, trailing = 0f, maxSize = 0f;
            bool wrapped = false;
            foreach (var run in runs)
            {
                float size = run.Size * scale;
                foreach (var token in Tokens(run.Text))
                {
                    var word = token.TrimEnd(' ');
                    if (word.Length == 0 && pieces.Count == 0 && wrapped)
                    {
                        continue; // spaces where a line was broken are not carried to the next one
                    }
                    float wordWidth = Measure(word, run.Bold, size);
                    float width = word.Length == token.Length ? wordWidth : Measure(token, run.Bold, size);
                    if (pieces.Count > 0 && word.Length > 0 && x + wordWidth > maxWidth)
                    {
                        lines.Add(new Line(pieces, x - trailing, maxSize));
                        pieces = new List<Piece>();
                        x = trailing = maxSize = 0f;
                        wrapped = true;
                    }
                    if (pieces.Count > 0 && pieces[^1] is var last && last.Bold == run.Bold && last.Size == size && last.Color == run.Color)
                    {
                        pieces[^1] = last with { Text = last.Text + token, Width = last.Width + width };
                    }
                    else
                    {
                        pieces.Add(new Piece(token, run.Bold, size, run.Color, x, width));
                    }
                    trailing = width - wordWidth;
                    x += width;
                    maxSize = MathF.Max(maxSize, size);
                }
            }
            // An empty line still takes the height of a line of the text's own size.
            lines.Add(new Line(pieces, x - trailing, maxSize > 0f ? maxSize : baseSize * scale));
        }
        return lines;
    }

    /// <summary>Words with the spaces that follow them; leading spaces are a token of their own.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int start = i;
            while (i < s.Length && s[i] != ' ')
            {
                i++;
            }
            while (i < s.Length && s[i] == ' ')
            {
                i++;
            }
            yield return s[start..i];
        }
    }
}
