namespace Vire.Platform.Logging;

/// <summary>Receives every line written to the platform log. Called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLine line);
}
