/*
 * Checks what a command line built over the fixture assembly logged while it registered testers
 * and runners, and which keys work afterwards. The scan runs once, in the shared FixtureScan,
 * whose Lines keep the registration log. One test compares that log with ExpectedRefusals; the
 * others send commands through scan.Run and compare the lines each logs. Where two classes clash,
 * the expected winner is worked out from the assembly's GetTypes order, since the class visited
 * first keeps the key.
 */
using Vire.Platform.Logging;
using Vire.TestCommand.Fixtures;

namespace Vire.Tests.test_command;

[Collection(TestCommandLineCollection.Name)]
public sealed class FixtureRegistrationTests(FixtureScan scan) : IClassFixture<FixtureScan>
{
    private const string Processor3 = "【处理器】属性标记错误，重复添加TestCommandProcessorAttribute. tester name: ";
    private const string Runner3 = "【命令行】属性标记错误，重复添加相同的TestCommandRunnerAttribute. method name: ";
    private const string NoProcessor = "【命令行】中不存在【处理器】映射：";
    private const string NoRunner = "【命令行】中不存在【执行器】映射：";

    private static LogLine E(string text) => new(LogLevel.Error, text);

    private static LogLine W(string text) => new(LogLevel.Warning, text);

    private static LogLine I(string text) => new(LogLevel.Info, text);

    /// <summary>Every refusal the scan must report, each as the lines it logs in a row.</summary>
    private static List<LogLine[]> ExpectedRefusals()
    {
        // Index 1 is the second Twin in GetTypes order, the one that finds the key already held.
        var secondTwin = FixtureScan.ClassesNamed("Twin")[1];
        // Sorting the rivals by their position in GetTypes and taking the last gives the refused
        // one without assuming that A comes before B.
        var secondRival = new[] { typeof(NicknameRivalA), typeof(NicknameRivalB) }
            .OrderBy(t => Array.IndexOf(FixtureScan.Module.GetTypes(), t)).Last();
        // The order of the outer list is not checked, but the lines inside one array must stand
        // next to each other in the log. Texts and levels are compared whole, so a changed message
        // has to be changed here too.
        return
        [
            [
                E("Create Tester [TwoNamelessMarks] failed, key [TwoNamelessMarks] is already exist"),
                E("【处理器】属性标记错误，重复添加空的TestCommandProcessorAttribute. tester name: Vire.TestCommand.Fixtures.TwoNamelessMarks"),
            ],
            [
                E("Create Tester [OwnNameAsNickname] failed, key [OwnNameAsNickname] is already exist"),
                E(Processor3 + "Vire.TestCommand.Fixtures.OwnNameAsNickname"),
            ],
            [
                E("Create Tester [RepeatedNickname] failed, key [Same] is already exist"),
                E("【处理器】属性标记错误，重复添加相同Same的TestCommandProcessorAttribute. tester name: Vire.TestCommand.Fixtures.RepeatedNickname, Nickname: Same"),
            ],
            [E(Processor3 + secondTwin.FullName)],
            [E(Processor3 + secondRival.FullName)],
            [E("添加关键字隐射失败，当前关键字已有的TestCommandRunner与其函数名所指向的TestCommandRunner并非同一个。")],
            [E(Runner3 + "TakenThenFree")],
            [E("Create Runner [OwnName] failed, key [OwnName] is already exist"), W(Runner3 + "OwnName")],
            [
                E("Create Runner [TwoNameless] failed, key [TwoNameless] is already exist"),
                E("【命令行】属性标记错误，重复添加空Nickname的TestCommandRunnerAttribute. method name: TwoNameless"),
            ],
            [
                E("Create Runner [RepeatedNickname] failed, key [Again] is already exist"),
                E("【命令行】属性标记错误，重复添加相同的TestCommandRunnerAttribute. method name: RepeatedNickname, Nickname: Again"),
            ],
            [E(Runner3 + "Latecomer")],
        ];
    }

    [Fact]
    public void The_scan_reports_each_refusal_with_its_lines_in_order_and_nothing_else()
    {
        var expected = ExpectedRefusals();
        foreach (var run in expected)
        {
            Assert.True(ContainsRun(scan.Lines, run), "Missing: " + string.Join(" | ", run));
        }

        // Finding every run does not rule out extra lines, so the total is compared as well: the
        // eleven runs add up to 17 lines.
        Assert.Equal(expected.Sum(r => r.Length), scan.Lines.Count);
    }

    /// <summary>
    /// "Same Run" shows that a class refused at its second mark also loses the key its first mark
    /// had made: neither RepeatedNickname nor Same is left.
    /// </summary>
    [Theory]
    [InlineData("TwoNamelessMarks Run")]
    [InlineData("OwnNameAsNickname Run")]
    [InlineData("RepeatedNickname Run")]
    [InlineData("Same Run")]
    [InlineData("UnmarkedDerived BaseOnly")]
    public void A_refused_or_unmarked_class_gets_no_key(string commandLine) =>
        Assert.Equal([E(NoProcessor + commandLine.Split(' ')[0])], scan.Run(commandLine));

    [Fact]
    public void Of_two_classes_with_one_simple_name_the_first_visited_holds_it()
    {
        var first = FixtureScan.ClassesNamed("Twin")[0];

        // The last part of the namespace tells the two classes apart, so the logged line proves
        // which Twin answered.
        Assert.Equal([I(first.Namespace!.Split('.')[^1] + ".Twin")], scan.Run("Twin Where"));
        Assert.DoesNotContain(scan.Lines, l => l.Text.StartsWith("Create Tester [Twin]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_class_reusing_a_held_nickname_is_refused_as_a_whole()
    {
        var order = FixtureScan.Module.GetTypes();
        var rivals = new[] { nameof(NicknameRivalA), nameof(NicknameRivalB) }
            .OrderBy(n => Array.FindIndex(order, t => t.Name == n)).ToArray();

        Assert.Equal([I(rivals[0] + ".Who")], scan.Run("Shared Who"));
        Assert.Equal([I(rivals[0] + ".Who")], scan.Run(rivals[0] + " Who"));
        // The loser's own class name was free, yet it is no key either, because the clash over the
        // nickname refuses the whole class.
        Assert.Equal([E(NoProcessor + rivals[1])], scan.Run(rivals[1] + " Who"));
    }

    [Fact]
    public void Marks_and_runners_are_not_inherited()
    {
        Assert.Equal([I("BaseTester.BaseOnly")], scan.Run("BaseTester BaseOnly"));
        // The error is about the runner, not the processor: DerivedTester is a key itself, but the
        // method it inherits is not registered for it.
        Assert.Equal([E(NoRunner + "BaseOnly")], scan.Run("DerivedTester BaseOnly"));
    }

    /// <summary>
    /// A null line means the key must not exist. Attribute order matters: FreeThenTaken keeps the
    /// keys made before its clash, while TakenThenFree clashes first and gets neither its name nor
    /// FreeNick2.
    /// </summary>
    [Theory]
    [InlineData("Holder", "RunnerConflicts.Holder")]
    [InlineData("TakenKey", "RunnerConflicts.Holder")]
    [InlineData("FreeThenTaken", "RunnerConflicts.FreeThenTaken")]
    [InlineData("FreeNick", "RunnerConflicts.FreeThenTaken")]
    [InlineData("Latecomer", "RunnerConflicts.Claimant")]
    [InlineData("Claimant", "RunnerConflicts.Claimant")]
    [InlineData("TakenThenFree", null)]
    [InlineData("FreeNick2", null)]
    [InlineData("OwnName", null)]
    [InlineData("TwoNameless", null)]
    [InlineData("RepeatedNickname", null)]
    [InlineData("Again", null)]
    [InlineData("LatecomerNick", null)]
    public void Runner_keys_lead_where_registration_left_them(string runnerKey, string? calledLine)
    {
        var expected = calledLine is null ? E(NoRunner + runnerKey) : I(calledLine);
        Assert.Equal([expected], scan.Run("RunnerConflicts " + runnerKey));
    }

    private static bool ContainsRun(IReadOnlyList<LogLine> lines, LogLine[] run)
    {
        // The bound keeps start + i inside the log; a run longer than the log gives no iteration
        // and so false.
        for (var start = 0; start + run.Length <= lines.Count; start++)
        {
            if (run.Select((line, i) => lines[start + i] == line).All(same => same))
            {
                return true;
            }
        }

        return false;
    }
}
