namespace BriskKelvoSDK.Common;

/// <summary>The outcome of an awaited request: its result, and the error when the answer carried one.</summary>
public sealed class KelvoSDKTaskResult<T>
{
    public T? SDKClass;

    public KelvoSDKError? KelvoSDKError;
}
