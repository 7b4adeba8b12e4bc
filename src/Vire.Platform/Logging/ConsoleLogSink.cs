namespace Vire.Platform.Logging;

/// <summary>Writes lines to standard output as "[I] text", "[W] text", "[E] text".</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _lock = new();

    public void Write(LogLine line)
    {
        lock (_lock)
        {
            Console.Out.WriteLine(line.ToString());
            Console.Out.Flush();
        }
    }

    public override string ToString() => "the console";
}
