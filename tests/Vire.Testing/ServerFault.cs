namespace Vire.Testing;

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

    /// <summary>Answers 200 with a body that never ends (no announced length) until the client goes away.</summary>
    Endless,

    /// <summary>Announces the whole body, sends its first bytes and then nothing, holding the connection open.</summary>
    Stall,

    /// <summary>Sends the body a few bytes at a time with a pause after each, the whole of it in the end.</summary>
    Trickle,

    /// <summary>Serves the whole file with 200 even to a range request.</summary>
    IgnoreRange,
}

/// <summary>A fault the content server applies to the requests for one path.</summary>
public sealed record ServerFault(ServerFaultKind Kind, int StatusCode = 0, TimeSpan Duration = default, int Bytes = 0)
{
    public static ServerFault Status(int statusCode) => new(ServerFaultKind.Status, StatusCode: statusCode);

    public static ServerFault Drop { get; } = new(ServerFaultKind.Drop);

    public static ServerFault Delay(TimeSpan duration) => new(ServerFaultKind.Delay, Duration: duration);

    public static ServerFault Truncate { get; } = new(ServerFaultKind.Truncate);

    public static ServerFault Endless { get; } = new(ServerFaultKind.Endless);

    /// <summary>Sends <paramref name="bytes"/> of the body (0: only the head), then holds the rest back.</summary>
    public static ServerFault Stall(int bytes = 0) => new(ServerFaultKind.Stall, Bytes: bytes);

    /// <summary>Sends <paramref name="bytes"/> at a time, pausing <paramref name="pause"/> after each.</summary>
    public static ServerFault Trickle(int bytes, TimeSpan pause) => new(ServerFaultKind.Trickle, Duration: pause, Bytes: bytes);

    public static ServerFault IgnoreRange { get; } = new(ServerFaultKind.IgnoreRange);
}
