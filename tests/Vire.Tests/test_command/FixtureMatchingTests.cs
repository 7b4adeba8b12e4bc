/*
 * Sends command lines to the RunnerConflicts tester through one FixtureScan shared by the class,
 * and checks which overload runs, what is logged and how failures surface.
 */
using Vire.Platform.Logging;

namespace Vire.Tests.test_command;

[Collection(TestCommandLineCollection.Name)]
public sealed class FixtureMatchingTests(FixtureScan scan) : IClassFixture<FixtureScan>
{
    /// <summary>
    /// The token 5 reads both as an Int32 and as a String, so two candidates remain and the invoker
    /// reports them instead of picking one.
    /// </summary>
    [Fact]
    public void Two_overloads_that_both_accept_the_tokens_are_listed_and_neither_is_called() =>
        Assert.Equal(
            [
                new LogLine(
                    LogLevel.Error,
                    "MethodInvoker.ParseAndInvoke() failed, 无法匹配到唯一的可执行接口。目前匹配到的可执行接口数为: \nAmbiguous(Int32 value)\nAmbiguous(String value)\n"),
            ],
            scan.Run("RunnerConflicts Ambiguous 5"));

    /// <summary>
    /// The double overload logs its parser error and drops out, which leaves the string overload as
    /// the only match.
    /// </summary>
    [Fact]
    public void An_overload_with_a_parameter_type_without_a_parser_is_dropped_and_the_others_go_on() =>
        Assert.Equal(
            [
                new LogLine(LogLevel.Error, "DataParser.Parse() failed. type: System.Double 为不受支持的解析类型"),
                new LogLine(LogLevel.Info, "RunnerConflicts.Unparsable(string) 5"),
            ],
            scan.Run("RunnerConflicts Unparsable 5"));

    [Fact]
    public void A_static_runner_is_called_without_the_tester() =>
        Assert.Equal(["RunnerConflicts.StaticRunner -3"], scan.Run("RunnerConflicts StaticRunner -3").Select(l => l.Text));

    [Fact]
    public void A_failing_tester_method_reaches_the_caller_unwrapped_and_the_next_command_still_runs()
    {
        // Assert.Throws accepts only this exact type, so a reflection wrapper such as
        // TargetInvocationException would fail the test.
        var error = Assert.Throws<InvalidOperationException>(() => scan.CommandLine.Invoke("RunnerConflicts Throws"));
        Assert.Equal("tester failure", error.Message);

        Assert.Equal(["RunnerConflicts.StaticRunner 4"], scan.Run("RunnerConflicts StaticRunner 4").Select(l => l.Text));
    }

    [Fact]
    public void A_tester_method_may_dispatch_a_nested_command()
    {
        Quill.TestCommand.TestCommandLine.Instance.ReInit();

        // The inner command's line comes first, so it completes before the outer method reports
        // that it is done.
        Assert.Equal(
            ["TestPage1.CommandTest(), testInt: 7, testString: inner", "RunnerConflicts.Nested done"],
            scan.Run("RunnerConflicts Nested").Select(l => l.Text));
    }
}
