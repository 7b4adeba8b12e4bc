namespace Vire.Platform.Logging;

/// <summary>
/// Receives every line written to the platform log. Called from any thread. A sink that cannot
/// write throws; the log then takes it out of service instead of failing the writer.
/// </summary>
public interface ILogSink
{
    void Write(LogLine line);
}
