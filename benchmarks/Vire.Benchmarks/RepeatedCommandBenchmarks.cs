using System.Reflection;
using BenchmarkDotNet.Attributes;
using MethodInvoker = Quill.TestCommand.MethodInvoker;

namespace Vire.Benchmarks;

/// <summary>
/// One command ("5 hi": five candidate overloads, two tokens) matched and called again and again.
/// <see cref="WarmPool"/> reuses one invoker whose pools have grown; <see cref="FreshPool"/> starts
/// each time with an empty pool. The difference in allocated bytes is the records and nodes the
/// pool saves; the census printed at clean-up shows the warm invoker still holds exactly the
/// objects it had after the first command.
/// </summary>
[MemoryDiagnoser]
public class RepeatedCommandBenchmarks
{
    private readonly QuietTester _tester = new();
    private readonly List<string> _args = ["5", "hi"];
    private MethodInfo[] _overloads = [];
    private MethodInvoker _warm = new();
    private PoolCensus? _afterFirstCommand;

    [GlobalSetup]
    public void Setup()
    {
        _overloads = [.. typeof(QuietTester).GetMethods().Where(m => m.Name == nameof(QuietTester.Run))];
        _warm = new MethodInvoker();
        _warm.ParseAndInvoke(_tester, _overloads, _args);
        _afterFirstCommand = new PoolCensus(_warm);
    }

    [Benchmark(Baseline = true)]
    public void FreshPool() => new MethodInvoker().ParseAndInvoke(_tester, _overloads, _args);

    [Benchmark]
    public void WarmPool() => _warm.ParseAndInvoke(_tester, _overloads, _args);

    [GlobalCleanup(Target = nameof(WarmPool))]
    public void Report()
    {
        var now = new PoolCensus(_warm);
        Console.WriteLine($"// Pool after the first command: {_afterFirstCommand}; after {_tester.Calls} calls: {now}; "
            + $"same objects: {(_afterFirstCommand is not null && now.SameObjectsAs(_afterFirstCommand) ? "yes" : "NO")}");
    }
}
