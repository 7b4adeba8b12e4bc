namespace Vire.Platform.Logging;

/// <summary>One line written to the platform log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    /// <summary>The console form: "[I] text", "[W] text" or "[E] text".</summary>
    public override string ToString() => $"[{Tag(Level)}] {Text}";

    internal static char Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => 'W',
        LogLevel.Error => 'E',
        _ => 'I',
    };
}
