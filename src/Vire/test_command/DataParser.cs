using System.Globalization;
using System.Text.RegularExpressions;
using Vire.Platform.Logging;

namespace Quill.TestCommand;

/// <summary>
/// Turns one argument token into a value of a parameter type: int, float, ulong ("7ul"),
/// long ("7l"), bool and string (bare, or inside one pair of double quotes). The integers follow
/// the device's current number format; a float, which the pattern admits only with a point, is
/// read with the point as its decimal separator whatever the device's culture. Safe to call from
/// any thread.
/// </summary>
public static class DataParser
{
    private static readonly Regex regexFloat = new(@"^(?<num>\d+\.\d*)$");
    private static readonly Regex regexUlong = new(@"^(?<num>\d+)ul$");
    private static readonly Regex regexLong = new(@"^(?<num>\d+)l$");
    private static readonly Regex regexString = new("^\"(?<str>.*)\"$|^(?<str>.*)$");

    private static readonly Dictionary<Type, Func<string, object?>> parserMapper = new()
    {
        [typeof(int)] = IntParser,
        [typeof(float)] = FloatParser,
        [typeof(ulong)] = UlongParser,
        [typeof(long)] = LongParser,
        [typeof(bool)] = BoolParser,
        [typeof(string)] = StringParser,
    };

    /// <summary>
    /// The value of <paramref name="input"/> as <paramref name="type"/>, or null when the token
    /// does not parse or the type has no parser (the latter with an error line).
    /// </summary>
    public static object? Parse(Type type, string input)
    {
        if (!parserMapper.TryGetValue(type, out var parser))
        {
            Log.Error("DataParser.Parse() failed. type: " + type.FullName + " 为不受支持的解析类型");
            return null;
        }

        return parser(input);
    }

    private static object? IntParser(string input) =>
        int.TryParse(input, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : null;

    private static object? FloatParser(string input)
    {
        var match = regexFloat.Match(input);

        // The pattern admits digits and a point only, so the point is the decimal separator even
        // where the device writes a comma (read in that culture, "1.5" would be refused or taken
        // as 15). A float too large for its type would come back as infinity: refuse it as out of range.
        return match.Success
            && float.TryParse(match.Groups["num"].Value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            && float.IsFinite(value)
            ? value
            : null;
    }

    private static object? UlongParser(string input)
    {
        var match = regexUlong.Match(input);
        return match.Success
            && ulong.TryParse(match.Groups["num"].Value, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value)
            ? value
            : null;
    }

    private static object? LongParser(string input)
    {
        var match = regexLong.Match(input);
        return match.Success
            && long.TryParse(match.Groups["num"].Value, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value)
            ? value
            : null;
    }

    private static object? BoolParser(string input) => bool.TryParse(input, out var value) ? value : null;

    private static object? StringParser(string input)
    {
        var match = regexString.Match(input);
        return match.Success ? match.Groups["str"].Value : null;
    }
}
