/*
 * Drives the sample tester TestPage1 through the shared command line and compares the exact lines
 * it logs. A command names a processor key, a runner key and arguments, and the form of the
 * arguments selects the CommandTest overload. Overloads with arguments store their values in the
 * tester, and a bare "TP1 CT" prints what is stored, so the tests use it to look at the state a
 * command left behind.
 */
using Quill.TestCommand;
using Vire.Platform.Logging;

namespace Vire.Tests.test_command;

[Collection(TestCommandLineCollection.Name)]
public sealed class SampleTesterCommandTests
{
    private const string NoUniqueOverload = "MethodInvoker.ParseAndInvoke() failed, 无法匹配到唯一的可执行接口。目前匹配到的可执行接口数为: \n";
    /// <summary>
    /// What a tester prints for its stored values when no command has set any of them.
    /// </summary>
    private const string Untouched = "testInt: 0, testFloat: 0, testUlong: 0, testLong: 0, testBool: False, testString: ";

    /// <summary>
    /// The instance and its testers outlive a single test, so each case starts with new testers;
    /// otherwise values stored by an earlier case would show up in the bare "TP1 CT" line.
    /// </summary>
    public SampleTesterCommandTests() => TestCommandLine.Instance.ReInit();

    /// <summary>
    /// A lone argument goes to the string overload even if it looks like a number, so "5" leaves
    /// testInt at 0. In "5 " the trailing space adds an empty second argument, which selects the
    /// int and string overload. Suffixes are matched in lower case: "7ul" fits, "5UL" does not.
    /// When nothing fits, the stored values stay untouched.
    /// </summary>
    [Theory]
    [InlineData("5 hi", "TestPage1.CommandTest(), testInt: 5, testString: hi", "testInt: 5, testFloat: 0, testUlong: 0, testLong: 0, testBool: False, testString: hi")]
    [InlineData("1.5 x", "TestPage1.CommandTest(), testFloat: 1.5, testString: x", "testInt: 0, testFloat: 1.5, testUlong: 0, testLong: 0, testBool: False, testString: x")]
    [InlineData("7ul y", "TestPage1.CommandTest(), testUlong: 7, testString: y", "testInt: 0, testFloat: 0, testUlong: 7, testLong: 0, testBool: False, testString: y")]
    [InlineData("7l y", "TestPage1.CommandTest(), testLong: 7, testString: y", "testInt: 0, testFloat: 0, testUlong: 0, testLong: 7, testBool: False, testString: y")]
    [InlineData("TRUE y", "TestPage1.CommandTest(), testBool: True, testString: y", "testInt: 0, testFloat: 0, testUlong: 0, testLong: 0, testBool: True, testString: y")]
    [InlineData("-5 y", "TestPage1.CommandTest(), testInt: -5, testString: y", "testInt: -5, testFloat: 0, testUlong: 0, testLong: 0, testBool: False, testString: y")]
    [InlineData("5", "TestPage1.CommandTest(), testString: 5", "testInt: 0, testFloat: 0, testUlong: 0, testLong: 0, testBool: False, testString: 5")]
    [InlineData("\"5\"", "TestPage1.CommandTest(), testString: 5", "testInt: 0, testFloat: 0, testUlong: 0, testLong: 0, testBool: False, testString: 5")]
    [InlineData(null, "TestPage1.CommandTest(), " + Untouched, Untouched)]
    [InlineData("5 ", "TestPage1.CommandTest(), testInt: 5, testString: ", "testInt: 5, testFloat: 0, testUlong: 0, testLong: 0, testBool: False, testString: ")]
    [InlineData("x y", NoUniqueOverload, Untouched)]
    [InlineData("-5l y", NoUniqueOverload, Untouched)]
    [InlineData(".5 y", NoUniqueOverload, Untouched)]
    [InlineData("1e3 y", NoUniqueOverload, Untouched)]
    [InlineData("5UL y", NoUniqueOverload, Untouched)]
    [InlineData("1 2 3", NoUniqueOverload, Untouched)]
    public void Worked_commands_call_the_one_fitting_overload_and_store_its_values(string? args, string expectedLine, string expectedStored)
    {
        using var log = LogCapture.Begin();

        // Null stands for no arguments at all, which differs from a command line that ends in a
        // space.
        TestCommandLine.Instance.Invoke(args is null ? "TP1 CT" : "TP1 CT " + args);
        var level = expectedLine == NoUniqueOverload ? LogLevel.Error : LogLevel.Info;
        Assert.Equal([new LogLine(level, expectedLine)], log.Lines);

        // Clearing first leaves only the line of the second command, which reports the stored
        // values.
        log.Clear();
        TestCommandLine.Instance.Invoke("TP1 CT");
        Assert.Equal([new LogLine(LogLevel.Info, "TestPage1.CommandTest(), " + expectedStored)], log.Lines);
    }

    /// <summary>
    /// Keys are matched by exact case, and spaces are neither trimmed nor merged: a leading space
    /// makes the processor key empty, and a double space makes the runner key empty.
    /// </summary>
    [Theory]
    [InlineData(null, "调用失败... commandLine为空")]
    [InlineData("", "调用失败... commandLine为空")]
    [InlineData("tp1 CT", "【命令行】中不存在【处理器】映射：tp1")]
    [InlineData("testPage1 CT", "【命令行】中不存在【处理器】映射：testPage1")]
    [InlineData(" TP1 CT", "【命令行】中不存在【处理器】映射：")]
    [InlineData("TP1", "TestCommandProcessor调用失败... commandLineArgs: [] 参数数量有误")]
    [InlineData("TP1 NOPE 5", "【命令行】中不存在【执行器】映射：NOPE")]
    [InlineData("TP1 ct", "【命令行】中不存在【执行器】映射：ct")]
    [InlineData("TP1  CT", "【命令行】中不存在【执行器】映射：")]
    public void Refused_command_lines_log_one_error_and_change_nothing(string? commandLine, string expected)
    {
        using var log = LogCapture.Begin();

        TestCommandLine.Instance.Invoke(commandLine);
        Assert.Equal([new LogLine(LogLevel.Error, expected)], log.Lines);

        log.Clear();
        TestCommandLine.Instance.Invoke("TP1 CT");
        Assert.Equal(["TestPage1.CommandTest(), " + Untouched], log.Texts);
    }

    /// <summary>
    /// Three processor keys times three runner keys give nine cases.
    /// </summary>
    public static TheoryData<string, string> EveryKeyPair()
    {
        var pairs = new TheoryData<string, string>();
        foreach (var processor in new[] { "TestPage1", "TP1", "P1" })
        {
            foreach (var runner in new[] { "CommandTest", "CT", "OTHER" })
            {
                pairs.Add(processor, runner);
            }
        }

        return pairs;
    }

    [Theory]
    [MemberData(nameof(EveryKeyPair))]
    public void Every_processor_and_runner_key_reaches_all_seven_overloads(string processor, string runner)
    {
        using var log = LogCapture.Begin();

        TestCommandLine.Instance.Invoke($"{processor} {runner} 5 hi");
        // Only the outer quotes are removed; the inner one stays in the value, giving a"b.
        TestCommandLine.Instance.Invoke($"{processor} {runner} \"a\"b\"");
        // Shows both earlier calls together: testInt 5 from the first, and the string of the
        // second, which replaced "hi".
        TestCommandLine.Instance.Invoke($"{processor} {runner}");

        Assert.Equal(
            [
                "TestPage1.CommandTest(), testInt: 5, testString: hi",
                "TestPage1.CommandTest(), testString: a\"b",
                "TestPage1.CommandTest(), testInt: 5, testFloat: 0, testUlong: 0, testLong: 0, testBool: False, testString: a\"b",
            ],
            log.Texts);
    }

    [Fact]
    public void ReInit_makes_a_new_tester_whose_values_start_from_zero()
    {
        var line = TestCommandLine.Instance;
        // Each command sets one typed value and also overwrites the string, so after the five only
        // the last string, "e", remains.
        foreach (var args in new[] { "5 a", "1.5 b", "7ul c", "9l d", "true e" })
        {
            line.Invoke("TP1 CT " + args);
        }

        // Capture begins after the setup commands, so the log holds just the two lines printed
        // before and after ReInit.
        using var log = LogCapture.Begin();
        line.Invoke("TP1 CT");
        line.ReInit();
        line.Invoke("TP1 CT");

        // ReInit replaces the testers but not the command line, so a reference taken earlier keeps
        // working.
        Assert.Same(line, TestCommandLine.Instance);
        Assert.Equal(
            [
                "TestPage1.CommandTest(), testInt: 5, testFloat: 1.5, testUlong: 7, testLong: 9, testBool: True, testString: e",
                "TestPage1.CommandTest(), " + Untouched,
            ],
            log.Texts);
    }

    [Fact]
    public void A_command_after_a_failed_or_larger_one_starts_from_a_clean_state()
    {
        using var log = LogCapture.Begin();

        // Two refused commands and a two-argument one come before a one-argument command. If
        // arguments were carried over, the last call would match another overload or log more than
        // testString.
        TestCommandLine.Instance.Invoke("TP1 CT x y");
        TestCommandLine.Instance.Invoke("TP1 CT 1 2 3");
        TestCommandLine.Instance.Invoke("TP1 CT 5 hi");
        TestCommandLine.Instance.Invoke("TP1 CT 6");

        Assert.Equal(
            [
                new LogLine(LogLevel.Error, NoUniqueOverload),
                new LogLine(LogLevel.Error, NoUniqueOverload),
                new LogLine(LogLevel.Info, "TestPage1.CommandTest(), testInt: 5, testString: hi"),
                new LogLine(LogLevel.Info, "TestPage1.CommandTest(), testString: 6"),
            ],
            log.Lines);
    }

    /// <summary>
    /// The refused command "testPage1 CT" above is the other half of this: the property's value is
    /// not registered as a key.
    /// </summary>
    [Fact]
    public void The_sample_names_itself_by_a_key_the_command_line_does_not_use() =>
        Assert.Equal("testPage1", new TestPage1().ProcessorKey);
}
