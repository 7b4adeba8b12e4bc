namespace Vire.Samples;

/// <summary>What the content server does instead of answering a request normally.</summary>
public enum ServerFaultKind
{
    /// <summary>Answers with an error status and no body.</summary>
    Status,

    /// <summary>Closes the connection without an answer.</summary>
    Drop,

    /// <summary>Waits, then answers normally (cut short when the server stops).</summary>
    Delay,

    /// <summary>Announces the whole body, sends half of it and closes the connection.</summary>
    Truncate,
}

/// <summary>A fault the content server applies to the requests for one path.</summary>
public sealed record ServerFault(ServerFaultKind Kind, int StatusCode = 0, TimeSpan Duration = default)
{
    public static ServerFault Status(int statusCode) => new(ServerFaultKind.Status, StatusCode: statusCode);

    public static ServerFault Drop { get; } = new(ServerFaultKind.Drop);

    public static ServerFault Delay(TimeSpan duration) => new(ServerFaultKind.Delay, Duration: duration);

    public static ServerFault Truncate { get; } = new(ServerFaultKind.Truncate);
}
