/*
 * Checks that very long input is shortened before it is logged, both through whole commands and
 * through QuoteInput directly. The command tests share the process-wide command line, which the
 * constructor resets before each case.
 */
using Quill.TestCommand;
using Vire.Platform.Logging;

namespace Vire.Tests.test_command;

[Collection(TestCommandLineCollection.Name)]
public sealed class LongInputTests
{
    /// <summary>
    /// 4 * 1024 * 1024 is the 4194304 that Quoted names.
    /// </summary>
    private static readonly string Long = new('k', 4 * 1024 * 1024);
    private static readonly string Quoted = new string('k', 256) + "…(4194304 chars)";

    public LongInputTests() => TestCommandLine.Instance.ReInit();

    [Theory]
    [InlineData("{0}", "【命令行】中不存在【处理器】映射：{1}")]
    [InlineData("TP1 {0}", "【命令行】中不存在【执行器】映射：{1}")]
    [InlineData("TP1 CT {0}", "TestPage1.CommandTest(), testString: {1}")]
    [InlineData("TP1 CT 5 {0}", "TestPage1.CommandTest(), testInt: 5, testString: {1}")]
    public void Input_longer_than_256_characters_is_quoted_by_its_start_and_its_length(string commandLine, string expected)
    {
        using var log = LogCapture.Begin();

        // The command uses {0}, the full text; the expected line uses {1}, its shortened form.
        TestCommandLine.Instance.Invoke(string.Format(commandLine, Long));

        Assert.Equal(string.Format(expected, Long, Quoted), Assert.Single(log.Lines).Text);
    }

    [Theory]
    [InlineData(256, false)]
    [InlineData(257, true)]
    public void Input_up_to_256_characters_is_quoted_as_it_is(int length, bool shortened)
    {
        var text = new string('a', length);

        var quoted = TestCommandLineUtils.QuoteInput(text);

        Assert.Equal(shortened ? new string('a', 256) + "…(257 chars)" : text, quoted);
    }

    [Fact]
    public void A_character_of_two_code_units_at_the_cut_is_not_split()
    {
        // The emoji takes units 256 and 257, so the cut moves back to 255, while the count stays
        // whole: 255 + 2 + 10 = 267.
        var text = new string('a', 255) + "😀" + new string('b', 10);

        Assert.Equal(new string('a', 255) + "…(267 chars)", TestCommandLineUtils.QuoteInput(text));
    }
}
