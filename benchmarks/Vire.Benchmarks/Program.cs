using BenchmarkDotNet.Running;
using Quill.TestCommand;

namespace Vire.Benchmarks;

/// <summary>
/// Runs the benchmarks (BenchmarkDotNet's usual arguments), or with "--census" only checks
/// quickly that repeated commands make no new pooled objects.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--census"])
        {
            return Census();
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Census()
    {
        var tester = new QuietTester();
        var overloads = typeof(QuietTester).GetMethods().Where(m => m.Name == nameof(QuietTester.Run)).ToArray();
        var invoker = new MethodInvoker();

        // Once every command has run, the pools are as large as the largest of them needs.
        List<string>[] commands = [["5", "hi"], ["x"], [], ["1", "2", "3"], ["7ul", "y"]];
        foreach (var command in commands)
        {
            invoker.ParseAndInvoke(tester, overloads, command);
        }

        var before = new PoolCensus(invoker);
        for (var i = 0; i < 100_000; i++)
        {
            invoker.ParseAndInvoke(tester, overloads, commands[i % commands.Length]);
        }

        var after = new PoolCensus(invoker);
        var same = after.SameObjectsAs(before);
        Console.WriteLine($"After one round:   {before}");
        Console.WriteLine($"After 100000 more: {after}");
        Console.WriteLine(same ? "No new Row, Line or list node was made." : "NEW pooled objects were made.");
        return same ? 0 : 1;
    }
}
