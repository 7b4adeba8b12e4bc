namespace Vire;

/// <summary>The crash reporter's severity of a log line.</summary>
public enum CrashLogSeverity
{
    Log = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Assert = 4,
    Error = 5,
    Exception = 6,
}
