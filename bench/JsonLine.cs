/*
 * Builds one JSON object in a buffer that starts with the opening brace: Add appends a field and
 * returns the same instance for chaining, and ToString supplies the closing brace without storing
 * it, so fields can still be added afterwards.
 */
using System.Globalization;
using System.Text;

namespace FortDefence.Bench;

/// <summary>One flat JSON object on one line, the way every scenario prints its figures.</summary>
internal sealed class JsonLine
{
    private readonly StringBuilder sb = new("{");

    public JsonLine Add(string name, object value)
    {
        if (sb.Length > 1)
        {
            sb.Append(',');
        }
        sb.Append('"').Append(name).Append("\":");
        switch (value)
        {
            case string s:
                sb.Append('"').Append(s.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"');
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case double d:
                sb.Append(Math.Round(d, 4).ToString(CultureInfo.InvariantCulture));
                break;
            case float x:
                sb.Append(Math.Round(x, 4).ToString(CultureInfo.InvariantCulture));
                break;
            default:
                sb.Append(System.Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
        return this;
    }

    public override string ToString() => sb + "}";

    /// <summary>
    /// Nearest rank, for input already in ascending order: with four values and p 0.5, ceil(2) - 1
    /// picks index 1, with no averaging. The clamp keeps p 0 at index 0.
    /// </summary>
    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
