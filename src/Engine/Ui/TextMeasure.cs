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
/// A deterministic measurer for worlds without a window: the advances of the window's sans-serif
/// face (as the window measures them) and a few hundredths more, so a text that fits here fits in
/// the window.
/// </summary>
public sealed class StandInTextMeasurer : ITextMeasurer
{
    // Advances in em for a–z then A–Z, regular and bold.
    private static readonly float[] Regular = [0.531f, 0.547f, 0.483f, 0.547f, 0.531f, 0.306f, 0.547f, 0.547f, 0.241f, 0.241f, 0.499f, 0.241f, 0.853f, 0.547f, 0.531f, 0.547f, 0.547f, 0.354f, 0.451f, 0.338f, 0.547f, 0.515f, 0.709f, 0.515f, 0.515f, 0.451f, 0.595f, 0.595f, 0.612f, 0.676f, 0.547f, 0.499f, 0.676f, 0.660f, 0.258f, 0.258f, 0.579f, 0.483f, 0.756f, 0.660f, 0.692f, 0.531f, 0.692f, 0.612f, 0.547f, 0.531f, 0.644f, 0.595f, 0.869f, 0.595f, 0.531f, 0.595f];

    private static readonly float[] BoldFace = [0.595f, 0.627f, 0.515f, 0.627f, 0.595f, 0.370f, 0.627f, 0.627f, 0.289f, 0.289f, 0.579f, 0.289f, 0.918f, 0.627f, 0.595f, 0.627f, 0.627f, 0.435f, 0.515f, 0.418f, 0.627f, 0.563f, 0.804f, 0.563f, 0.563f, 0.515f, 0.676f, 0.660f, 0.644f, 0.724f, 0.595f, 0.595f, 0.724f, 0.741f, 0.321f, 0.321f, 0.676f, 0.563f, 0.869f, 0.741f, 0.741f, 0.644f, 0.741f, 0.676f, 0.627f, 0.595f, 0.709f, 0.676f, 0.966f, 0.676f, 0.627f, 0.627f];

    public float Width(string text, float fontSize, bool bold)
    {
        float em = 0f;
        foreach (char c in text)
        {
            em += Advance(c, bold);
        }
        return em * fontSize;
    }

    private static float Advance(char c, bool bold)
    {
        var table = bold ? BoldFace : Regular;
        float other = c switch
        {
            >= 'a' and <= 'z' => table[c - 'a'],
            >= 'A' and <= 'Z' => table[26 + c - 'A'],
            >= '0' and <= '9' => 0.55f,
            ' ' => 0.28f,
            '.' or ',' or ':' or ';' or '\'' or '|' or '/' => 0.30f,
            '!' or '(' or ')' or '[' or ']' or '-' => 0.36f,
            '+' or '%' => 0.80f,
            '…' => 0.85f,
            < ' ' => 0f,
            // Accented letters and the rest: about a wide lowercase letter.
            _ => 0.62f,
        };
        return c is >= '0' and <= '9' && bold ? 0.615f : other;
    }
}
