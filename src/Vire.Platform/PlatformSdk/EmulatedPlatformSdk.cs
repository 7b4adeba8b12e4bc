using Vire.Platform.Java;
using Vire.Platform.Logging;

namespace Vire.Platform.PlatformSdk;

/// <summary>
/// A stand-in for the platform SDK's Java library: the centre class
/// <see cref="CenterClassName"/> whose static "getInstance" gives the centre object, which takes
/// the activity ("init"), the callback object ("setCallback") and the requests by name, and
/// answers each request with an envelope text through the callback installed when the request
/// came in, on a thread of its own. By default it answers like a healthy SDK with a sample
/// user; <see cref="EmulatedSdkScript"/> and <see cref="Answer"/> change that. It holds one lock
/// while it takes a request and while it delivers an answer, so the callback it calls may call
/// it again on the answer thread, and every other caller waits meanwhile. Every member is safe
/// from any thread.
/// </summary>
public sealed partial class EmulatedPlatformSdk : IDisposable
{
    public const string CenterClassName = "com.briskgames.sdk.kelvo.BriskKelvoCenter";
    public const string CallbackInterfaceName = "com.briskgames.sdk.kelvo.BriskKelvoCallback";
    public const string CallbackMethod = "onReturn";

    private static readonly Lazy<EmulatedPlatformSdk> SharedSdk = new(CreateShared);

    private readonly Lock _lock = new();
    private readonly AnswerThread _answers = new("Platform SDK answers");
    private readonly List<EmulatedSdkCall> _calls = [];
    private readonly Dictionary<string, int> _answered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<EmulatedSdkAnswer>> _rules = new(StringComparer.Ordinal);
    private readonly List<EmulatedSdkEvent> _pendingEvents = [];
    private readonly Samples _samples = new();
    private JavaInstance? _activity;
    private JavaInstance? _callback;
    private long _callbackId;

    /// <summary>The SDK of the process's Java side (<see cref="JavaRuntime.Shared"/>).</summary>
    public static EmulatedPlatformSdk Shared => SharedSdk.Value;

    /// <summary>
    /// Puts the SDK and <paramref name="player"/>'s activity on the process's Java side and
    /// starts it afresh: healthy answers, or those of the script file when one is given.
    /// The player calls it at start-up when it runs as Android; tests call it per test.
    /// </summary>
    /// <exception cref="InvalidDataException">The script file cannot be read or is not valid.</exception>
    public static EmulatedPlatformSdk Install(Player player, string? scriptPath = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        var script = scriptPath is null ? null : EmulatedSdkScript.Load(scriptPath);
        JavaPlayer.Install(JavaRuntime.Shared, player);
        var sdk = Shared;
        sdk.Reset(script);
        Log.Info(scriptPath is null
            ? "EmulatedPlatformSdk: installed; it answers like a healthy SDK"
            : "EmulatedPlatformSdk: installed with the script \"" + scriptPath + "\"");
        return sdk;
    }

    /// <summary>Every call the centre object received since the last reset, in order.</summary>
    public IReadOnlyList<EmulatedSdkCall> Calls
    {
        get
        {
            lock (_lock)
            {
                return [.. _calls];
            }
        }
    }

    /// <summary>The received requests, without "init" and "setCallback".</summary>
    public IReadOnlyList<EmulatedSdkCall> Requests => [.. Calls.Where(c => c.Method is not ("init" or "setCallback"))];

    /// <summary>The activity the last "init" received.</summary>
    public JavaInstance? Activity
    {
        get
        {
            lock (_lock)
            {
                return _activity;
            }
        }
    }

    /// <summary>The managed id of the answer thread, once it has answered.</summary>
    public int? AnswerThreadId => _answers.ThreadId;

    /// <summary>Makes the centre class known on <paramref name="runtime"/>.</summary>
    public void Register(JavaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Register(new CenterClass(this));
    }

    /// <summary>
    /// Starts afresh with <paramref name="script"/> (or healthy answers): forgets the received
    /// calls, the installed callback and every answer not sent yet.
    /// </summary>
    public void Reset(EmulatedSdkScript? script = null)
    {
        lock (_lock)
        {
            _rules.Clear();
            _answered.Clear();
            _pendingEvents.Clear();
            _calls.Clear();
            _callback = null;
            if (script is not null)
            {
                foreach (var (request, answers) in script.Answers)
                {
                    _rules[request] = answers;
                }

                _pendingEvents.AddRange(script.Events);
            }

            _answers.Clear();
        }
    }

    /// <summary>
    /// Sets how the coming <paramref name="request"/>s are answered: the answers in order, the
    /// last one repeating. No answers gives the healthy answer again.
    /// </summary>
    public void Answer(string request, params EmulatedSdkAnswer[] answers)
    {
        lock (_lock)
        {
            _answered.Remove(request);
            if (answers.Length == 0)
            {
                _rules.Remove(request);
            }
            else
            {
                _rules[request] = [.. answers];
            }
        }
    }

    public void ClearCalls()
    {
        lock (_lock)
        {
            _calls.Clear();
        }
    }

    /// <summary>Sends the event <paramref name="name"/> through the installed callback, as the SDK does.</summary>
    public void FireEvent(string name, string eventData = "", int delayMs = 0) =>
        Deliver(Envelope.Write(200, name, string.Empty, _samples.Notice(name, eventData), NextCallbackId()), delayMs);

    /// <summary>Sends an envelope text, as it is, through the installed callback.</summary>
    public void Deliver(string envelopeText, int delayMs = 0)
    {
        JavaInstance? target;
        lock (_lock)
        {
            target = _callback;
        }

        Send(target, envelopeText, delayMs, 1);
    }

    /// <summary>Waits until every answer due has been sent; false when the time ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan? timeout = null) => _answers.WaitUntilIdle(timeout ?? TimeSpan.FromSeconds(10));

    public void Dispose() => _answers.Dispose();

    private static EmulatedPlatformSdk CreateShared()
    {
        var sdk = new EmulatedPlatformSdk();
        sdk.Register(JavaRuntime.Shared);
        return sdk;
    }

    private string NextCallbackId() => Interlocked.Increment(ref _callbackId).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Send(JavaInstance? target, string envelopeText, int delayMs, int times)
    {
        if (target is null)
        {
            Log.Warning("EmulatedPlatformSdk: no callback is installed; the answer is dropped");
            return;
        }

        for (var i = 0; i < times; i++)
        {
            _answers.Schedule(delayMs, () =>
            {
                lock (_lock)
                {
                    target.Invoke(CallbackMethod, [envelopeText]);
                }
            });
        }
    }
}
