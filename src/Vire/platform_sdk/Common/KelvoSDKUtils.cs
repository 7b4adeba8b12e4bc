using System.Globalization;
using BriskKelvoSDK.Engine;

namespace BriskKelvoSDK.Common;

/// <summary>Helpers of the Java bridge's answer handling.</summary>
public class KelvoSDKUtils
{
    public const string WrongParamLine = "your action param is wrong, please check api document... ";

    public KelvoSDKUtils()
    {
    }

    /// <summary>
    /// Delivers an error answer: logs it, then calls <paramref name="callback"/> with the default
    /// result of <typeparamref name="T"/> (false, or a new record) and an error of that code and
    /// message, provided the method's result type is exactly <typeparamref name="T"/>; otherwise
    /// only a line. Runs on the caller's thread (the answer thread).
    /// </summary>
    public static void SendErrorMessage<T>(string? method, Action<T?, KelvoSDKError?>? callback, int code, string? message)
    {
        SDKLogger.Error("kelvo SendErrorMessage = " + code.ToString(CultureInfo.InvariantCulture) + " message=" + KelvoSDKTokenMask.Mask(message) + " method=" + KelvoSDKTokenMask.Mask(method));
        var error = new KelvoSDKError { ErrorCode = code, ErrorMessage = message };
        if (!string.IsNullOrEmpty(method) && KelvoSDKJavaDefine.IsValidMethod(method) && KelvoSDKJavaDefine.GetMethodType(method) == typeof(T))
        {
            callback?.Invoke(DefaultOf<T>(), error);
        }
        else
        {
            SDKLogger.Error(WrongParamLine);
        }
    }

    /// <summary>Whether the JSON reader reads the text as one JSON object; false for an absent text.</summary>
    public static bool IsValidJsonObj(string? json) => KelvoSDKJson.IsObject(json);

    private static T? DefaultOf<T>() =>
        typeof(T).IsValueType ? default : (T)Activator.CreateInstance(typeof(T))!;
}
