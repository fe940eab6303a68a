using System.Globalization;

namespace FortDefence.Bench;

/// <summary>A bench option out of range: the message is printed and the program exits non-zero.</summary>
internal sealed class BenchUsageException(string message) : Exception(message);

/// <summary>Reads "--name value" options, each checked against its range, and flags.</summary>
internal sealed class BenchArgs
{
    private readonly Dictionary<string, string?> given = new(StringComparer.Ordinal);

    public BenchArgs(string[] args, IReadOnlyCollection<string> valued, IReadOnlyCollection<string> flags)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (flags.Contains(name))
            {
                given[name] = null;
            }
            else if (valued.Contains(name))
            {
                if (i + 1 >= args.Length)
                {
                    throw new BenchUsageException($"{name} needs a value");
                }
                given[name] = args[++i];
            }
            else
            {
                throw new BenchUsageException($"unknown option {name}");
            }
        }
    }

    public bool Has(string name) => given.ContainsKey(name);

    public int Int(string name, int fallback, int min, int max)
    {
        if (!given.TryGetValue(name, out var text) || text == null)
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw new BenchUsageException($"{name} takes a whole number, not \"{text}\"");
        }
        if (value < min || value > max)
        {
            throw new BenchUsageException($"{name} must be between {min} and {max}, not {value}");
        }
        return value;
    }

    public float Float(string name, float fallback, float min, float max)
    {
        if (!given.TryGetValue(name, out var text) || text == null)
        {
            return fallback;
        }
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw new BenchUsageException($"{name} takes a number, not \"{text}\"");
        }
        if (value < min || value > max)
        {
            throw new BenchUsageException($"{name} must be between {min} and {max}, not {value}");
        }
        return value;
    }

    public string Choice(string name, string fallback, params string[] choices)
    {
        if (!given.TryGetValue(name, out var text) || text == null)
        {
            return fallback;
        }
        if (!choices.Contains(text))
        {
            throw new BenchUsageException($"{name} is one of {string.Join(", ", choices)}, not \"{text}\"");
        }
        return text;
    }
}
