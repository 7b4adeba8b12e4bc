namespace BriskKelvoSDK.Common;

/// <summary>
/// Sends requests by name to the platform SDK's Java side, on the caller's thread. Answers
/// come back through the callback, on the Java side's answer thread, as (result, error).
/// </summary>
public interface IKelvoSDKEngineBridge
{
    void Call(string method);

    void Call(string method, string[] args);

    void Call<T>(string method, Action<T?, KelvoSDKError?>? callback);

    void Call<T>(string method, Action<T?, KelvoSDKError?>? callback, string[] args);

    void Call<T>(string method, Action<T?, KelvoSDKError?>? callback, object?[] args);
}
