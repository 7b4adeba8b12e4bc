using System.Reflection;
using System.Text;
using Vire.Platform.Logging;

namespace Quill.TestCommand;

/// <summary>
/// Picks, among the overloads of one tester method, the one whose parameter count and types fit
/// the argument tokens, and calls it with the parsed values. The per-command records come from
/// <see cref="DataPool"/> and stay in the lists until the next command, so repeated commands reuse
/// them. Not thread-safe: one command at a time.
/// </summary>
public sealed class MethodInvoker
{
    private readonly LinkedList<Line> lines = new();
    private readonly LinkedList<Row> rows = new();
    private readonly List<MethodInfo> matched = [];

    public DataPool DataPool { get; } = new();

    /// <summary>
    /// Calls the one overload of <paramref name="methodInfos"/> that accepts every token, on
    /// <paramref name="tester"/>; when none or several fit, logs the remaining candidates and calls
    /// nothing. A failure raised by the called method reaches the caller unwrapped.
    /// </summary>
    public void ParseAndInvoke(object? tester, IReadOnlyList<MethodInfo> methodInfos, List<string> commandLineArgs)
    {
        InitParser(methodInfos, commandLineArgs);
        Invoke(tester);
    }

    private void InitParser(IReadOnlyList<MethodInfo> methodInfos, List<string> commandLineArgs)
    {
        Reset();
        InitRows(MatchArgsCount(methodInfos, commandLineArgs.Count));
        InitLines(commandLineArgs);
    }

    private void Reset()
    {
        var rowNode = rows.First;
        while (rowNode is not null)
        {
            var next = rowNode.Next;
            DataPool.RemoveRowNodeBackToCache(rows, rowNode);
            rowNode = next;
        }

        var lineNode = lines.First;
        while (lineNode is not null)
        {
            var next = lineNode.Next;
            DataPool.RemoveLineNodeBackToCache(lines, lineNode);
            lineNode = next;
        }
    }

    // The result list is reused from command to command; it is read only by InitRows.
    private List<MethodInfo> MatchArgsCount(IReadOnlyList<MethodInfo> methodInfos, int count)
    {
        matched.Clear();
        foreach (var methodInfo in methodInfos)
        {
            if (methodInfo.GetParameters().Length == count)
            {
                matched.Add(methodInfo);
            }
        }

        return matched;
    }

    private void InitRows(List<MethodInfo> methodInfos)
    {
        foreach (var methodInfo in methodInfos)
        {
            var row = DataPool.GetRow();
            row.Init(methodInfo);
            rows.AddLast(DataPool.GetRowNode(row));
        }
    }

    private void InitLines(List<string> commandLineArgs)
    {
        for (var i = 0; i < commandLineArgs.Count; i++)
        {
            var line = DataPool.GetLine();
            line.Init(this, commandLineArgs[i], i, rows);
            lines.AddLast(DataPool.GetLineNode(line));
        }
    }

    private void Invoke(object? tester)
    {
        for (var node = lines.First; node is not null; node = node.Next)
        {
            node.Value.Parse();
        }

        if (rows.Count == 1)
        {
            // The call may dispatch a nested command, which rebuilds these lists; nothing of
            // them is read after this point.
            rows.First!.Value.Invoke(tester);
            return;
        }

        Log.Error("MethodInvoker.ParseAndInvoke() failed, 无法匹配到唯一的可执行接口。目前匹配到的可执行接口数为: \n" + ConcatRowsInfo(rows));
    }

    private static string ConcatRowsInfo(LinkedList<Row> rowList)
    {
        var text = new StringBuilder();
        foreach (var row in rowList)
        {
            text.Append(row).Append('\n');
        }

        return text.ToString();
    }
}
