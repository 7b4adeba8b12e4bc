/*
 * Parse reads strict pairs of option and value into a dictionary, and Text, Required and Number
 * look them up afterwards. Bad input of any kind raises UsageException, which Program.Run turns
 * into exit code 2.
 */
using System.Globalization;

namespace Vire.Tools;

/// <summary>The "--name value" options after the command word; every option takes a value.</summary>
internal sealed class ToolArguments
{
    /// <summary>
    /// Keyed by the name without its dashes, case-sensitively.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    private ToolArguments()
    {
    }

    /// <summary>Reads the options, allowing only <paramref name="known"/>; raises <see cref="UsageException"/>.</summary>
    public static ToolArguments Parse(IReadOnlyList<string> args, params string[] known)
    {
        var result = new ToolArguments();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal) || !known.Contains(name[2..], StringComparer.Ordinal))
            {
                throw new UsageException("Unknown option \"" + name + "\".");
            }

            if (i + 1 >= args.Count)
            {
                throw new UsageException("The option " + name + " needs a value.");
            }

            // The increment consumes the value, and the loop's own step then reaches the next
            // option. Values are taken as they stand: "--out --remote" stores "--remote" under
            // "out".
            if (!result._values.TryAdd(name[2..], args[++i]))
            {
                throw new UsageException("The option " + name + " is given twice.");
            }
        }

        return result;
    }

    public string? Text(string name) => _values.GetValueOrDefault(name);

    /// <summary>
    /// An empty value counts as given; only an absent option raises.
    /// </summary>
    public string Required(string name) => Text(name) ?? throw new UsageException("The option --" + name + " is required.");

    public int? Number(string name)
    {
        var text = Text(name);
        if (text is null)
        {
            return null;
        }

        // A leading sign is the one extra allowed: "-1" parses, while "1,000", " 5" and
        // "3000000000", which overflows an int, are refused.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new UsageException("The option --" + name + " needs a whole number, not \"" + text + "\".");
    }
}
