using BriskKelvoSDK.Android;
using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using Vire.Platform.PlatformSdk;
using Vire.Platform.Testing;

namespace Vire.Tests.platform_sdk;

/// <summary>
/// An emulated Android player with the emulated platform SDK installed afresh. The bridge's
/// shared objects live for the whole process, so a test brings the shared implementation to
/// the state it needs through real initialisations (a failed one clears the flag).
/// </summary>
internal sealed class BridgeHarness : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public BridgeHarness()
    {
        Host = new HeadlessHost();
        Sdk = EmulatedPlatformSdk.Install(Host.Player);
    }

    public HeadlessHost Host { get; }

    public EmulatedPlatformSdk Sdk { get; }

    public static KelvoSDKAndroidImpl Impl => KelvoSDKAndroidImpl.GetInstance();

    /// <summary>Runs <c>Init</c> on the main thread and steps frames until it has called back.</summary>
    public (SDKConf? Conf, KelvoSDKError? Error) Init(params EmulatedSdkAnswer[] answers)
    {
        Sdk.Answer("initComplete", answers);
        (SDKConf?, KelvoSDKError?)? outcome = null;
        Host.Build(() => Impl.Init(new SDKInitParam(), (conf, error) => outcome = (conf, error)));
        Assert.True(Host.RunUntil(() => outcome is not null), "Init never called back");
        Sdk.Answer("initComplete");
        Settle();
        Sdk.ClearCalls();
        return outcome!.Value;
    }

    public void Initialised() => Assert.Null(Init().Error);

    public void NotInitialised() => Assert.NotNull(Init(EmulatedSdkAnswer.Failure(500, "down")).Error);

    /// <summary>Waits until the emulated SDK has sent every answer due.</summary>
    public void Settle() => Assert.True(Sdk.WaitUntilIdle(Patience), "the emulated SDK is still answering");

    public static T Await<T>(Task<T> task)
    {
        Assert.True(task.Wait(Patience), "no answer came");
        return task.Result;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records what one callback received and on which thread, and lets a test wait for it.</summary>
internal sealed class Answer<T>
{
    private readonly TaskCompletionSource<(T? Result, KelvoSDKError? Error, int Thread)> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public bool Arrived => _first.Task.IsCompleted;

    public void Receive(T? result, KelvoSDKError? error)
    {
        Interlocked.Increment(ref _count);
        _first.TrySetResult((result, error, Environment.CurrentManagedThreadId));
    }

    public (T? Result, KelvoSDKError? Error, int Thread) Wait() => BridgeHarness.Await(_first.Task);
}
