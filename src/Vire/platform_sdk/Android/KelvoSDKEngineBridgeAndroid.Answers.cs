using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using BriskKelvoSDK.Event;
using Vire.Platform.Logging;

namespace BriskKelvoSDK.Android;

public sealed partial class KelvoSDKEngineBridgeAndroid
{
    internal const string WrongMethodLine = "your action method is wrong, please check api document... ";
    internal const string WrongObjectLine = "your action object is wrong, please check api document... ";
    internal const string ObjectIsNull = "object is null";

    /// <summary>
    /// Handles one envelope on the answer thread: error answers go to the callback through
    /// <see cref="KelvoSDKUtils.SendErrorMessage{T}"/>; a payload goes to the event registry
    /// first and, when no listener takes it, to the callback if it is of the callback's type.
    /// </summary>
    private static void OnReturn<T>(KelvSDKJavaResult? envelope, Action<T?, KelvoSDKError?>? callback)
    {
        if (envelope is null)
        {
            Log.Info("kelvo OnReturn  data= " + "【 = SDK wrong 】 ");
            return;
        }

        Log.Info("kelvo OnReturn  data= " + envelope);
        var method = envelope.method;
        if (callback is null || string.IsNullOrEmpty(method))
        {
            Log.Info(WrongMethodLine);
            return;
        }

        if (!KelvoSDKJavaDefine.IsValidMethod(method))
        {
            Log.Info(WrongObjectLine);
            return;
        }

        if (envelope.code != KelvSDKJavaResult.RESULT_SUCCESS && !string.IsNullOrEmpty(envelope.error))
        {
            KelvoSDKUtils.SendErrorMessage(method, callback, envelope.code, envelope.error);
            return;
        }

        if (string.IsNullOrEmpty(envelope.content))
        {
            KelvoSDKUtils.SendErrorMessage(method, callback, envelope.code, ObjectIsNull);
            return;
        }

        var payload = ReadContent(envelope.content, KelvoSDKJavaDefine.GetMethodType(method));
        if (payload is null)
        {
            if (!string.IsNullOrEmpty(envelope.error))
            {
                KelvoSDKUtils.SendErrorMessage(method, callback, envelope.code, envelope.error);
            }

            return;
        }

        Log.Info("kelvo OnReturn javaData= " + (payload is bool flag ? (flag ? "True" : "False") : payload.ToString()));
        if (KelvoSDKEventManager.sendEvent(method, payload))
        {
            return;
        }

        if (payload is T result)
        {
            callback(result, null);
        }
        else
        {
            SDKLogger.Error(KelvoSDKUtils.WrongParamLine);
        }
    }

    /// <summary>The content read into its type; none for JSON null or a text the reader rejects.</summary>
    private static object? ReadContent(string content, Type type)
    {
        try
        {
            return KelvoSDKJson.Read(content, type);
        }
        catch (KelvoSDKJsonException)
        {
            return null;
        }
    }
}
