using System.Diagnostics;

namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// The regular and bold TrueType faces the UI writes with, loaded once at a large size and drawn
/// scaled down. Found through FORTDEFENCE_FONT / FORTDEFENCE_FONT_BOLD (paths to .ttf or .otf
/// files), else through fontconfig ("DejaVu Sans"), else the system's own face on Windows and macOS;
/// with none of these, Raylib's built-in font is used,
/// which has no accented letters.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    public const int BaseSize = 64;
    public const string RegularVariable = "FORTDEFENCE_FONT";
    public const string BoldVariable = "FORTDEFENCE_FONT_BOLD";

    private readonly bool ownsRegular;
    private readonly bool ownsBold;
    // The faces as loaded, kept to be let go; Regular and Bold may draw from one shared picture.
    private readonly Font loadedRegular;
    private readonly Font loadedBold;
    private readonly Texture2D? shared;
    private readonly Rectangle* sharedBoldRecs;

    private Fonts(Font regular, Font bold, bool ownsRegular, bool ownsBold, bool trueType)
    {
        Regular = loadedRegular = regular;
        Bold = loadedBold = bold;
        this.ownsRegular = ownsRegular;
        this.ownsBold = ownsBold;
        IsTrueType = trueType;
        if (ownsRegular)
        {
            Share(ref shared, ref sharedBoldRecs);
        }
    }

    public Font Regular { get; private set; }

    /// <summary>The cells beside the glyphs for the UI's small sprites; null when the faces draw from pictures of their own.</summary>
    public UiAtlas? Atlas { get; private set; }
    public Font Bold { get; private set; }

    /// <summary>False when the built-in bitmap font stands in.</summary>
    public bool IsTrueType { get; }

    /// <summary>True when the bold face is only the regular one (drawn twice, a hair apart, to look heavier).</summary>
    public bool FakeBold => !ownsBold;

    /// <summary>Extra space between letters at a given size.</summary>
    public float Spacing(float size) => IsTrueType ? 0f : size / 10f;

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Letters the game's texts use: ASCII, Latin-1 and Latin Extended-A (é, è, ç, à, ê, ô, œ…), and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (int c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }
        for (int c = 0x2010; c <= 0x2027; c++)
        {
            list.Add(c); // dashes, quotes, bullet, ellipsis
        }
        list.AddRange(new[] { 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2717, 0x221E });
        return list.ToArray();
    }

    public static Fonts Load(ILog log)
    {
        string? regularPath = Find(RegularVariable, "DejaVu Sans", log) ?? SystemFace(bold: false);
        if (regularPath == null)
        {
            log.Warning("No TrueType font found (set FORTDEFENCE_FONT to a .ttf file, or install DejaVu Sans): texts use Raylib's built-in font, without accents");
            var builtIn = Raylib.GetFontDefault();
            return new Fonts(builtIn, builtIn, false, false, false);
        }
        var codepoints = Codepoints();
        var regular = LoadFace(regularPath, codepoints);
        if (regular == null)
        {
            log.Warning($"The font {regularPath} could not be loaded: texts use Raylib's built-in font, without accents");
            var builtIn = Raylib.GetFontDefault();
            return new Fonts(builtIn, builtIn, false, false, false);
        }
        string? boldPath = Find(BoldVariable, "DejaVu Sans:bold", log) ?? SystemFace(bold: true);
        var bold = boldPath != null && boldPath != regularPath ? LoadFace(boldPath, codepoints) : null;
        if (bold == null)
        {
            log.Warning("No bold font found: bold texts are drawn with the regular font");
        }
        return new Fonts(regular.Value, bold ?? regular.Value, true, bold != null, true);
    }

    private static Font? LoadFace(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.BaseSize != BaseSize)
        {
            return null;
        }
        // Mipmaps keep small texts smooth when the 64-pixel glyphs are drawn at 14.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static string? Find(string variable, string pattern, ILog log)
    {
        var configured = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (IsUsable(configured))
            {
                return Path.GetFullPath(configured);
            }
            log.Warning($"{variable}={configured} is not a readable .ttf or .otf file; looking for {pattern} instead");
        }
        var matched = FontConfigMatch(pattern);
        return matched != null && IsUsable(matched) ? matched : null;
    }

    /// <summary>Where fontconfig is absent: the faces Windows and macOS ship.</summary>
    private static string? SystemFace(bool bold)
    {
        string[] candidates = OperatingSystem.IsWindows()
            ? [Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), bold ? "segoeuib.ttf" : "segoeui.ttf")]
            : OperatingSystem.IsMacOS()
                ? [bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf"]
                : [];
        return candidates.FirstOrDefault(IsUsable);
    }

    private static bool IsUsable(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>The file fontconfig picks for a pattern, asked without a shell; null when fc-match is absent or silent.</summary>
    private static string? FontConfigMatch(string pattern)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.StandardError.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0)
            {
                return null;
            }
            return output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Puts both faces' glyphs in one picture, the bold one below the regular one, and has Raylib's
    /// shapes drawn from the white corner Raylib leaves in a face's glyph picture: the UI's bars,
    /// panels and texts then draw from one texture, and its draws are no longer split at every
    /// change from a bar to a word or from bold to regular (each split is a draw of its own, which a
    /// software renderer pays dearly for). Rows are kept where they were, so each glyph's smaller
    /// copies are the same pixels; nothing changes when the corner is not white.
    /// </summary>
    private void Share(ref Texture2D? sharedTexture, ref Rectangle* boldRecs)
    {
        var regularImage = Raylib.LoadImageFromTexture(loadedRegular.Texture);
        var boldImage = ownsBold ? Raylib.LoadImageFromTexture(loadedBold.Texture) : default;
        try
        {
            if (regularImage.Format != PixelFormat.UncompressedGrayAlpha
                || (ownsBold && boldImage.Format != PixelFormat.UncompressedGrayAlpha)
                || !WhiteCorner(regularImage))
            {
                return;
            }
            int glyphsWidth = Math.Max(regularImage.Width, ownsBold ? boldImage.Width : 0);
            int height = regularImage.Height + (ownsBold ? boldImage.Height : 0);
            // The right half holds the UI's small sprites; at a power-of-two width each smaller copy
            // of the glyphs is made of the same texels as in a picture of their own.
            int width = 2 * glyphsWidth;
            var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 4));
            new Span<byte>(pixels, width * height * 4).Clear();
            Copy(regularImage, pixels, width, 0);
            if (ownsBold)
            {
                Copy(boldImage, pixels, width, regularImage.Height);
            }
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.MemFree(pixels);
            if (texture.Id == 0)
            {
                return;
            }
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            sharedTexture = texture;
            Atlas = new UiAtlas(texture, glyphsWidth);
            Regular = loadedRegular with { Texture = texture };
            if (ownsBold)
            {
                int count = loadedBold.GlyphCount;
                boldRecs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
                for (int i = 0; i < count; i++)
                {
                    var r = loadedBold.Recs[i];
                    boldRecs[i] = new Rectangle(r.X, r.Y + regularImage.Height, r.Width, r.Height);
                }
                Bold = loadedBold with { Texture = texture, Recs = boldRecs };
            }
            else
            {
                Bold = Regular;
            }
            // The centre of the 3 × 3 white corner: filtering there reads white only.
            Raylib.SetShapesTexture(texture, new Rectangle(regularImage.Width - 2, regularImage.Height - 2, 1, 1));
        }
        finally
        {
            Raylib.UnloadImage(regularImage);
            if (ownsBold)
            {
                Raylib.UnloadImage(boldImage);
            }
        }
    }

    private static bool WhiteCorner(Image image)
    {
        var data = (byte*)image.Data;
        for (int y = image.Height - 3; y < image.Height; y++)
        {
            for (int x = image.Width - 3; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 2;
                if (data[i] != 255 || data[i + 1] != 255)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Grey and alpha texels as RGBA (the grey in each colour), as the card reads a grey-alpha picture.</summary>
    private static void Copy(Image from, byte* to, int width, int top)
    {
        var source = (byte*)from.Data;
        for (int y = 0; y < from.Height; y++)
        {
            var row = source + y * from.Width * 2;
            var target = to + (top + y) * width * 4;
            for (int x = 0; x < from.Width; x++)
            {
                byte grey = row[2 * x];
                target[4 * x] = grey;
                target[4 * x + 1] = grey;
                target[4 * x + 2] = grey;
                target[4 * x + 3] = row[2 * x + 1];
            }
        }
    }

    public void Dispose()
    {
        if (shared is { } texture)
        {
            Atlas?.Dispose();
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(texture);
            Raylib.MemFree(sharedBoldRecs);
        }
        if (ownsRegular)
        {
            Raylib.UnloadFont(loadedRegular);
        }
        if (ownsBold)
        {
            Raylib.UnloadFont(loadedBold);
        }
    }
}

/// <summary>Measures texts with the window's own faces, so the layout breaks lines where the window draws them.</summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly Fonts fonts;

    public FontTextMeasurer(Fonts fonts) => this.fonts = fonts;

    public float Width(string text, float fontSize, bool bold)
    {
        if (text.Length == 0 || fontSize <= 0f)
        {
            return 0f;
        }
        float width = Raylib.MeasureTextEx(fonts.For(bold), text, fontSize, fonts.Spacing(fontSize)).X;
        // The bold face drawn twice a hair apart is that much wider.
        return bold && fonts.FakeBold ? width + MathF.Max(1f, fontSize * 0.04f) : width;
    }
}
