namespace Vire.Benchmarks;

/// <summary>
/// The sample tester's overload set without its logging, so a measurement sees only what the
/// command line itself allocates.
/// </summary>
public sealed class QuietTester
{
    public int Calls { get; private set; }

    public void Run(int value, string text) => Calls++;

    public void Run(float value, string text) => Calls++;

    public void Run(ulong value, string text) => Calls++;

    public void Run(long value, string text) => Calls++;

    public void Run(bool value, string text) => Calls++;

    public void Run(string text) => Calls++;

    public void Run() => Calls++;
}
