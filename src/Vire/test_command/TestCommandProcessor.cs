using System.Text;
using Vire.Platform.Logging;

namespace Quill.TestCommand;

/// <summary>
/// One tester class: its runners by key and the one tester instance every command for it runs on.
/// </summary>
public sealed partial class TestCommandProcessor
{
    private readonly Dictionary<string, TestCommandRunner> runnerMapper = new(StringComparer.Ordinal);
    private object? testerInst;

    /// <summary>
    /// Runs the command given as the tokens after the processor key: the runner key, then the
    /// arguments.
    /// </summary>
    public void Invoke(List<string> commandLineArgs)
    {
        if (commandLineArgs.Count == 0)
        {
            Log.Error("TestCommandProcessor调用失败... commandLineArgs: " + ConcatStringList(commandLineArgs) + " 参数数量有误");
            return;
        }

        var key = commandLineArgs[0];
        commandLineArgs.RemoveAt(0);
        if (!runnerMapper.TryGetValue(key, out var runner))
        {
            Log.Error("【命令行】中不存在【执行器】映射：" + TestCommandLineUtils.QuoteInput(key));
            return;
        }

        runner.Invoke(testerInst, commandLineArgs);
    }

    private static string ConcatStringList(List<string> items)
    {
        var text = new StringBuilder("[");
        foreach (var item in items)
        {
            text.Append(TestCommandLineUtils.QuoteInput(item)).Append(", ");
        }

        return text.Append(']').ToString();
    }
}
