using BriskKelvoSDK.Android;
using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Engine;

/// <summary>
/// The command layer between the Android implementation and the Java bridge: plain requests
/// (<see cref="CallHandler(string)"/> and its forms) are passed on; awaited requests
/// (<see cref="Emit{T}(string)"/>) turn the answer into a one-shot result. Without a bridge
/// (every platform but Android) plain requests do nothing and awaited ones never complete.
/// Requests run on the caller's thread.
/// </summary>
public class KelvoSDKEngine
{
    private static KelvoSDKEngine? _sInstance;
    private readonly IKelvoSDKEngineBridge? _kelvoSDKEngineBridge;
    private static readonly Lock Locker = new();

    private KelvoSDKEngine()
    {
        if (KelvoSDKPlatform.IsAndroid())
        {
            _kelvoSDKEngineBridge = KelvoSDKEngineBridgeAndroid.GetInstance();
        }
    }

    /// <summary>The shared command layer, made on first use; a failure to make it leaves none, so the next call tries again.</summary>
    /// <exception cref="Vire.Platform.Java.JavaException">The Java side cannot be reached.</exception>
    public static KelvoSDKEngine GetInstance()
    {
        lock (Locker)
        {
            _sInstance ??= new KelvoSDKEngine();
            return _sInstance;
        }
    }

    public void CallHandler(string method) => _kelvoSDKEngineBridge?.Call(method);

    public void CallHandler(string method, string[] args) => _kelvoSDKEngineBridge?.Call(method, args);

    /// <summary>A request whose answer reaches <paramref name="callback"/> on the answer thread.</summary>
    public void CallHandler<T>(string method, Action<T?, KelvoSDKError?>? callback) => _kelvoSDKEngineBridge?.Call(method, callback);

    /// <inheritdoc cref="CallHandler{T}(string, Action{T, KelvoSDKError})"/>
    public void CallHandler<T>(string method, Action<T?, KelvoSDKError?>? callback, string[] args) => _kelvoSDKEngineBridge?.Call(method, callback, args);

    /// <summary>
    /// An awaited request. The result completes with the first answer (later ones are
    /// ignored); errors travel inside it. Awaiting code resumes where it awaited: on the main
    /// thread through the frame loop when awaited there, at once when already complete, and on
    /// the answer thread when awaited without a context.
    /// </summary>
    public Task<KelvoSDKTaskResult<T>> Emit<T>(string method) => Awaited<T>(answer => CallHandler(method, answer));

    /// <inheritdoc cref="Emit{T}(string)"/>
    public Task<KelvoSDKTaskResult<T>> Emit<T>(string method, string[] args) => Awaited<T>(answer => CallHandler(method, answer, args));

    private static Task<KelvoSDKTaskResult<T>> Awaited<T>(Action<Action<T?, KelvoSDKError?>> send)
    {
        // Continuations are not forced asynchronous: without a context they run on the
        // completing thread, which is the answer thread.
        var completion = new TaskCompletionSource<KelvoSDKTaskResult<T>>();
        send((result, error) => completion.TrySetResult(new KelvoSDKTaskResult<T> { SDKClass = result, KelvoSDKError = error }));
        return completion.Task;
    }
}
