using Vire.Platform.App;
using Vire.Platform.Frames;
using Vire.Platform.Scenes;

namespace Vire.Platform.Testing;

/// <summary>
/// A player without a window whose clock moves by a fixed step per frame, for tests: build
/// the scene, then <see cref="RunFrames"/> or <see cref="RunUntil"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly IDisposable _entered;
    private readonly string? _ownedRoot;

    /// <param name="application">The player's folders; fresh ones of its own unless given.</param>
    /// <param name="frameSeconds">Seconds the frame clock moves before each frame.</param>
    /// <param name="time">The clock of the player's network and content deadlines; the system's unless given.</param>
    public HeadlessHost(ApplicationInfo? application = null, double frameSeconds = 1.0 / 60, TimeProvider? time = null)
    {
        if (application is null)
        {
            _ownedRoot = Path.Combine(Path.GetTempPath(), "vire-host-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(_ownedRoot, "package"));
            Directory.CreateDirectory(Path.Combine(_ownedRoot, "data"));
            application = new ApplicationInfo(Path.Combine(_ownedRoot, "package"), Path.Combine(_ownedRoot, "data"), RuntimePlatform.Android);
        }

        FrameSeconds = frameSeconds;
        Player = new Player(application, Clock, time);
        _entered = Player.Enter();
    }

    public ManualClock Clock { get; } = new();

    /// <summary>Seconds the clock moves before each frame.</summary>
    public double FrameSeconds { get; set; }

    public Player Player { get; }

    public FrameLoop Loop => Player.Loop;

    public Scene Scene => Loop.Scene;

    public ApplicationInfo Application => Player.Application;

    /// <summary>Runs the action with the loop's thread and context current, as scene set-up does.</summary>
    public void Build(Action build) => Loop.Enter(build);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Steps until the condition holds, waiting briefly between frames for work on other
    /// threads (network, SDK answers) to arrive. Returns false when <paramref name="maxFrames"/>
    /// ran out first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, int waitMilliseconds = 5)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
            if (waitMilliseconds > 0 && !condition())
            {
                Thread.Sleep(waitMilliseconds);
            }
        }

        return condition();
    }

    public void Step()
    {
        if (Loop.Time.FrameCount > 0)
        {
            Clock.Advance(FrameSeconds);
        }

        Loop.Step();
    }

    public void Dispose()
    {
        Loop.Enter(Loop.Scene.DestroyAll);
        _entered.Dispose();
        if (_ownedRoot is not null)
        {
            try
            {
                Directory.Delete(_ownedRoot, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
