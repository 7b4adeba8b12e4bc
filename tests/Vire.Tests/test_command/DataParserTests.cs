/*
 * Checks how DataParser.Parse turns a command token into a value of a requested type. A token that
 * does not fit yields null without logging, whereas a type that has no parser yields null and one
 * error line. Floats must be read the same way whatever the device culture.
 */
using System.Globalization;
using Quill.TestCommand;
using Vire.Platform.Logging;

namespace Vire.Tests.test_command;

public sealed class DataParserTests
{
    /// <summary>
    /// Each type has its own spelling. An int may carry a sign and outer spaces; a float needs
    /// digits before a point and takes no sign or exponent; long needs the suffix l and ulong the
    /// suffix ul, both lower-case. Out-of-range numbers are refused, so 2147483648 gives null for
    /// int. A string loses one outer pair of quotes only if both are there: "a"b" becomes a"b, but
    /// "open keeps its quote.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), "5", 5)]
    [InlineData(typeof(int), " -12 ", -12)]
    [InlineData(typeof(int), "+7", 7)]
    [InlineData(typeof(int), "2147483647", int.MaxValue)]
    [InlineData(typeof(int), "2147483648", null)]
    [InlineData(typeof(int), "1.5", null)]
    [InlineData(typeof(int), "5l", null)]
    [InlineData(typeof(float), "1.5", 1.5f)]
    [InlineData(typeof(float), "2.", 2f)]
    [InlineData(typeof(float), ".5", null)]
    [InlineData(typeof(float), "-1.5", null)]
    [InlineData(typeof(float), "1e3", null)]
    [InlineData(typeof(float), "5", null)]
    [InlineData(typeof(float), "1.5\n", 1.5f)]
    [InlineData(typeof(float), "99999999999999999999999999999999999999999.0", null)]
    [InlineData(typeof(ulong), "18446744073709551615ul", ulong.MaxValue)]
    [InlineData(typeof(ulong), "18446744073709551616ul", null)]
    [InlineData(typeof(ulong), "5UL", null)]
    [InlineData(typeof(ulong), "5l", null)]
    [InlineData(typeof(long), "9223372036854775807l", long.MaxValue)]
    [InlineData(typeof(long), "9223372036854775808l", null)]
    [InlineData(typeof(long), "-5l", null)]
    [InlineData(typeof(long), "5ul", null)]
    [InlineData(typeof(bool), "TRUE", true)]
    [InlineData(typeof(bool), " false ", false)]
    [InlineData(typeof(bool), "1", null)]
    [InlineData(typeof(string), "hi", "hi")]
    [InlineData(typeof(string), "\"5\"", "5")]
    [InlineData(typeof(string), "\"\"", "")]
    [InlineData(typeof(string), "", "")]
    [InlineData(typeof(string), "\"a\"b\"", "a\"b")]
    [InlineData(typeof(string), "\"open", "\"open")]
    [InlineData(typeof(string), "line\n", "line")]
    [InlineData(typeof(string), "two\nlines", null)]
    public void Tokens_parse_to_the_value_of_their_type_or_are_refused(Type type, string token, object? expected)
    {
        using var log = LogCapture.Begin();

        var value = DataParser.Parse(type, token);

        Assert.Equal(expected, value);
        // Also compares the boxed type, so a number of the wrong width cannot pass; a refused
        // token gives null on both sides.
        Assert.Equal(expected?.GetType(), value?.GetType());
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(typeof(double))]
    [InlineData(typeof(short))]
    [InlineData(typeof(int?))]
    public void A_type_without_a_parser_gives_nothing_and_says_so(Type type)
    {
        using var log = LogCapture.Begin();

        Assert.Null(DataParser.Parse(type, "5"));
        Assert.Equal([new LogLine(LogLevel.Error, "DataParser.Parse() failed. type: " + type.FullName + " 为不受支持的解析类型")], log.Lines);
    }

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("2.", 2f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("1,5", null)]
    [InlineData("1.000,5", null)]
    public void A_float_is_read_with_a_point_even_where_the_device_writes_a_decimal_comma(string token, float? expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 1,5 for one and a half, so parsing by the current culture would accept
        // "1,5" and misread "1.5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // Unboxing to float? turns null into an empty value and throws if the parser returned
            // some other type.
            Assert.Equal(expected, (float?)DataParser.Parse(typeof(float), token));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
