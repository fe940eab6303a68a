using System.Numerics;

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
    private readonly Fonts fonts;
    private readonly TextureCache textures;
    private readonly SceneRenderer scene;
    private E.Rect? activeClip;
    // A rounded rectangle's outline, kept from one to the next so drawing allocates nothing.
    private readonly List<Vector2> outline = new();
    private readonly List<PlacedGlyph> placed = new();

    public UiRenderer(Fonts fonts, TextureCache textures, SceneRenderer scene)
    {
        this.fonts = fonts;
        this.textures = textures;
        this.scene = scene;
    }

    public void Draw(UiSystem ui)
    {
        activeClip = null;
        if (fonts.Atlas is { } atlas)
        {
            Raylib.BeginShaderMode(atlas.Shader);
        }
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
            if (item.Button is { IsFocused: true })
            {
                DrawFocus(rect, ui.Scale);
            }
        }
        SetClip(null);
        if (fonts.Atlas != null)
        {
            Raylib.EndShaderMode();
        }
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
        SpriteTexture? texture = image.Sprite != null ? textures.For(image.Sprite) : null;
        if (texture is { Source: var whole } && image.PreserveAspect)
        {
            rect = FitAspect(rect, whole.Width / whole.Height);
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
            var s = t.Source;
            var source = new Rectangle(s.X + s.Width * u0, s.Y + s.Height * v0, s.Width * (u1 - u0), s.Height * (v1 - v0));
            Raylib.DrawTexturePro(t.Texture, source, part.ToRaylib(), Vector2.Zero, 0f, tint);
        }
        else
        {
            DrawRounded(part, image.CornerRadius * scale, tint);
        }
    }

    private void DrawRounded(E.Rect r, float radius, Color color)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shorter <= 1f)
        {
            Raylib.DrawRectangleRec(r.ToRaylib(), color);
            return;
        }
        DrawRoundedQuads(r.ToRaylib(), MathF.Min(radius, shorter / 2f), color);
    }

    /// <summary>
    /// Slices a quarter of a rounded corner takes: as few as keep its edge within half a pixel of the
    /// arc, in pairs, and never more than the eight the library's own drawing takes. A bar's corner
    /// a few pixels round needs two, so the UI's thousand bars send a third of the corners' vertices.
    /// </summary>
    public static int CornerSlices(float radius)
    {
        for (int slices = 2; slices < 8; slices += 2)
        {
            if (radius * (1f - MathF.Cos(MathF.PI / 4f / slices)) <= 0.5f)
            {
                return slices;
            }
        }
        return 8;
    }

    /// <summary>
    /// The library's rounded rectangle (the same corners and texels), its corners sliced by their size,
    /// drawn as one fan over its outline: the same pixels as corner wedges and side strips, each once,
    /// with fewer corners and triangles for the renderer (a bar's 20 corners instead of 28).
    /// </summary>
    private void DrawRoundedQuads(Rectangle rec, float radius, Color color)
    {
        var texture = Raylib.GetShapesTexture();
        var shape = Raylib.GetShapesTextureRectangle();
        // Every corner reads the middle of the white texel: a thin fan triangle spread over the texel
        // would read it through a smaller copy, where its neighbours bleed in.
        float u = (shape.X + shape.Width / 2f) / texture.Width, v = (shape.Y + shape.Height / 2f) / texture.Height;
        RoundedOutline(rec, radius, outline);

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        // Counter-clockwise on screen, as back-face culling keeps: the outline walked backwards, two fan triangles a quad.
        int n = outline.Count;
        for (int i = 1; i + 1 < n; i += 2)
        {
            Vertex(outline[0]);
            Vertex(outline[n - i]);
            Vertex(outline[n - i - 1]);
            Vertex(i + 2 < n ? outline[n - i - 2] : outline[n - i - 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// A rounded rectangle's outline, clockwise on screen from the top left corner, each corner swept
    /// from its own starting angle in steps of two slices, as the corners always were.
    /// </summary>
    internal static void RoundedOutline(Rectangle rec, float radius, List<Vector2> outline)
    {
        int slices = CornerSlices(radius);
        float step = MathF.PI / 2f / slices;
        float innerLeft = rec.X + radius, innerTop = rec.Y + radius, innerRight = rec.X + rec.Width - radius, innerBottom = rec.Y + rec.Height - radius;
        outline.Clear();
        Corner(innerLeft, innerTop, MathF.PI);
        Corner(innerRight, innerTop, 1.5f * MathF.PI);
        Corner(innerRight, innerBottom, 0f);
        Corner(innerLeft, innerBottom, 0.5f * MathF.PI);

        void Corner(float cx, float cy, float angle)
        {
            for (int i = 0; i < slices / 2; i++)
            {
                if (i == 0)
                {
                    outline.Add(new Vector2(cx + MathF.Cos(angle) * radius, cy + MathF.Sin(angle) * radius));
                }
                outline.Add(new Vector2(cx + MathF.Cos(angle + step) * radius, cy + MathF.Sin(angle + step) * radius));
                outline.Add(new Vector2(cx + MathF.Cos(angle + 2 * step) * radius, cy + MathF.Sin(angle + 2 * step) * radius));
                angle += 2 * step;
            }
        }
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
    private static void DrawRadial(E.Rect rect, SpriteTexture? texture, float fill, int origin, Color color)
    {
        var points = RadialOutline(rect, fill, origin);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Quads with a repeated corner, not triangles: Raylib's batch forgets the texture when the mode changes.
        Rlgl.SetTexture(texture?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        // The sprite's part of its texture, as fractions of the texture: all of it for a texture of its own.
        var area = texture is { } t ? new Rectangle(t.Source.X / t.Texture.Width, t.Source.Y / t.Texture.Height, t.Source.Width / t.Texture.Width, t.Source.Height / t.Texture.Height) : new Rectangle(0, 0, 1, 1);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var center = rect.Center;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vertex(rect, area, center);
            Vertex(rect, area, points[i]);
            Vertex(rect, area, points[i + 1]);
            Vertex(rect, area, points[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(E.Rect rect, Rectangle area, Vector2 p)
    {
        Rlgl.TexCoord2f(area.X + area.Width * (p.X - rect.X) / rect.Width, area.Y + area.Height * (p.Y - rect.Y) / rect.Height);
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

    /// <summary>Draws the lines the layout broke the text into (in canvas units), at the window's scale.</summary>
    private void DrawText(UiText text, E.Rect rect, float alpha, float scale)
    {
        var block = text.Block;
        if (block.Lines.Count == 0 || alpha <= 0f)
        {
            return;
        }
        float total = block.Height * scale;
        int column = (int)text.Alignment % 3; // 0 left, 1 centre, 2 right
        int row = (int)text.Alignment / 3;    // 0 top, 1 middle, 2 bottom
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2,
            _ => rect.Y + rect.Height - total,
        };

        if (text.OutlineColor is { } o)
        {
            float cursor = y;
            foreach (var line in block.Lines)
            {
                float x = LineStart(rect, line.Width * scale, column);
                foreach (var piece in line.Pieces)
                {
                    var color = piece.Color ?? text.Color;
                    float thickness = MathF.Max(1f, piece.Size * scale * 0.06f);
                    var outlineColor = o.ToRaylib(alpha * (color.A / 255f));
                    if (!(piece.Bold && fonts.FakeBold))
                    {
                        DrawOutlineCopies(piece, x, cursor, line.Size, scale, thickness, outlineColor);
                        continue;
                    }
                    for (int d = 0; d < 8; d++)
                    {
                        float angle = d * MathF.PI / 4;
                        DrawPiece(piece, x + MathF.Cos(angle) * thickness, cursor + MathF.Sin(angle) * thickness, line.Size, scale, outlineColor);
                    }
                }
                cursor += line.Size * scale * TextLayout.LineSpacing;
            }
        }
        foreach (var line in block.Lines)
        {
            float x = LineStart(rect, line.Width * scale, column);
            foreach (var piece in line.Pieces)
            {
                DrawPiece(piece, x, y, line.Size, scale, (piece.Color ?? text.Color).ToRaylib(alpha));
            }
            y += line.Size * scale * TextLayout.LineSpacing;
        }
    }

    private static float LineStart(E.Rect rect, float lineWidth, int column) => column switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - lineWidth) / 2,
        _ => rect.X + rect.Width - lineWidth,
    };

    private void DrawPiece(TextPiece piece, float lineX, float lineY, float lineSize, float scale, Color color)
    {
        var font = fonts.For(piece.Bold);
        float size = piece.Size * scale;
        // Smaller runs sit on the line's baseline rather than at its top.
        var at = new Vector2(MathF.Round(lineX + piece.X * scale), MathF.Round(lineY + (lineSize * scale - size) * 0.78f));
        Raylib.DrawTextEx(font, piece.Text, at, size, fonts.Spacing(size), color);
        if (piece.Bold && fonts.FakeBold)
        {
            Raylib.DrawTextEx(font, piece.Text, at + new Vector2(MathF.Max(1f, size * 0.04f), 0), size, fonts.Spacing(size), color);
        }
    }

    /// <summary>A glyph of a piece as the library places it: its advance so far, its offset and size on screen, its texels.</summary>
    private readonly record struct PlacedGlyph(float Advance, float OffsetX, float OffsetY, float Width, float Height, float U0, float V0, float U1, float V1);

    /// <summary>
    /// The eight copies of a piece an outline is, where <see cref="DrawPiece"/> would put them and with
    /// the same sums the library draws a text with, so the same pixels; but each glyph looked up and
    /// measured once, not eight times, and sent as bare corners.
    /// </summary>
    private unsafe void DrawOutlineCopies(TextPiece piece, float lineX, float lineY, float lineSize, float scale, float thickness, Color color)
    {
        var font = fonts.For(piece.Bold);
        float size = piece.Size * scale;
        float factor = size / font.BaseSize, spacing = fonts.Spacing(size);
        float padding = font.GlyphPadding * factor;
        float width = font.Texture.Width, height = font.Texture.Height;
        placed.Clear();
        float advance = 0f;
        foreach (var rune in piece.Text.EnumerateRunes())
        {
            int index = Raylib.GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            var r = font.Recs[index];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                float sx = r.X - font.GlyphPadding, sy = r.Y - font.GlyphPadding;
                float sw = r.Width + 2f * font.GlyphPadding, sh = r.Height + 2f * font.GlyphPadding;
                placed.Add(new PlacedGlyph(advance, glyph.OffsetX * factor, glyph.OffsetY * factor, sw * factor, sh * factor,
                    sx / width, sy / height, (sx + sw) / width, (sy + sh) / height));
            }
            advance += glyph.AdvanceX == 0 ? r.Width * factor + spacing : glyph.AdvanceX * factor + spacing;
        }
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (int d = 0; d < 8; d++)
        {
            float angle = d * MathF.PI / 4;
            float atX = MathF.Round(lineX + MathF.Cos(angle) * thickness + piece.X * scale);
            float atY = MathF.Round(lineY + MathF.Sin(angle) * thickness + (lineSize * scale - size) * 0.78f);
            foreach (var g in placed)
            {
                float left = atX + g.Advance + g.OffsetX - padding, top = atY + g.OffsetY - padding;
                Rlgl.TexCoord2f(g.U0, g.V0);
                Rlgl.Vertex2f(left, top);
                Rlgl.TexCoord2f(g.U0, g.V1);
                Rlgl.Vertex2f(left, top + g.Height);
                Rlgl.TexCoord2f(g.U1, g.V1);
                Rlgl.Vertex2f(left + g.Width, top + g.Height);
                Rlgl.TexCoord2f(g.U1, g.V0);
                Rlgl.Vertex2f(left + g.Width, top);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- focus

    /// <summary>A light frame around the button the keyboard focus is on.</summary>
    private static void DrawFocus(E.Rect rect, float scale)
    {
        float t = MathF.Max(2f, 3f * scale);
        var r = new E.Rect(rect.X - t, rect.Y - t, rect.Width + 2 * t, rect.Height + 2 * t);
        Raylib.DrawRectangleLinesEx(r.ToRaylib(), t, new Color(255, 236, 160, 230));
    }
}
