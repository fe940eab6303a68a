namespace FortDefence.Engine;

/// <summary>
/// How wide a single line of plain text is at a font size, in the same units as the size (canvas
/// units for the UI). The window measures with its real fonts; headless worlds use
/// <see cref="StandInTextMeasurer"/>, so layout and tests know a text's size without a window.
/// </summary>
public interface ITextMeasurer
{
    float Width(string text, float fontSize, bool bold);
}

/// <summary>
/// A deterministic measurer for worlds without a window: per-letter advances close to the
/// window's sans-serif face and never narrower, so a text that fits here fits in the window.
/// </summary>
public sealed class StandInTextMeasurer : ITextMeasurer
{
    // Advances in em for a to z, the lowercase letters most texts are made of.
    private static readonly float[] Lower =
    [
        0.62f, 0.64f, 0.56f, 0.64f, 0.62f, 0.36f, 0.64f, 0.64f, 0.28f, 0.28f, 0.58f, 0.28f, 0.98f,
        0.64f, 0.62f, 0.64f, 0.64f, 0.42f, 0.53f, 0.40f, 0.64f, 0.60f, 0.82f, 0.60f, 0.60f, 0.53f,
    ];

    public float Width(string text, float fontSize, bool bold)
    {
        float em = 0f;
        foreach (char c in text)
        {
            em += Advance(c);
        }
        // The bold face is wider by about a tenth.
        return em * fontSize * (bold ? 1.1f : 1f);
    }

    private static float Advance(char c) => c switch
    {
        >= 'a' and <= 'z' => Lower[c - 'a'],
        ' ' => 0.32f,
        'I' or 'J' => 0.32f,
        'M' or 'W' => 0.92f,
        >= 'A' and <= 'Z' => 0.74f,
        >= '0' and <= '9' => 0.64f,
        '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.34f,
        '(' or ')' or '[' or ']' or '-' => 0.40f,
        '…' => 1.0f,
        < ' ' => 0f,
        _ => 0.66f,
    };
}
