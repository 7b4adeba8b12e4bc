using Vire.Platform.App;
using Vire.Platform.Code;
using Vire.Platform.Content;
using Vire.Platform.Frames;
using Vire.Platform.Rendering;
using Vire.Platform.Resources;

namespace Vire.Platform;

/// <summary>
/// Everything the running player offers the system: application and device information,
/// text resources and the frame loop. The system reaches it through <see cref="Current"/>.
/// </summary>
public sealed class Player
{
    private static readonly AsyncLocal<Player?> Scoped = new();
    private static Player? _default;

    /// <param name="application">Where the player's folders are and what it runs on.</param>
    /// <param name="clock">The frame clock.</param>
    /// <param name="time">The clock every network and content deadline is counted on; the system's unless given.</param>
    public Player(ApplicationInfo application, IFrameClock clock, TimeProvider? time = null)
    {
        Application = application;
        Time = time ?? TimeProvider.System;
        Loop = new FrameLoop(clock);
        Content = new ContentSystem(application, Loop.Scene, Time);
    }

    /// <summary>
    /// The player of the current execution flow: the one a test entered, else the process's
    /// default (the desktop player sets it at start-up).
    /// </summary>
    public static Player Current =>
        Scoped.Value ?? _default ?? throw new InvalidOperationException("No player is running.");

    public static bool HasCurrent => (Scoped.Value ?? _default) is not null;

    public ApplicationInfo Application { get; }

    /// <summary>The clock of the deadlines of web requests and of the content system.</summary>
    public TimeProvider Time { get; }

    public DeviceInfo Device { get; } = new();

    public TextResources Resources { get; } = new();

    public FrameLoop Loop { get; }

    /// <summary>The content catalogs and bundles.</summary>
    public ContentSystem Content { get; }

    /// <summary>Loads the game's code modules into the player.</summary>
    public CodeLoader Code { get; } = new();

    public GraphicsSettings Graphics { get; } = new();

    /// <summary>Makes this the process-wide player.</summary>
    public void MakeDefault() => _default = this;

    /// <summary>Makes this the player of the current execution flow until the result is disposed.</summary>
    public IDisposable Enter()
    {
        var previous = Scoped.Value;
        Scoped.Value = this;
        return new Exit(previous);
    }

    private sealed class Exit(Player? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
