using BriskKelvoSDK.Common;
using Vire.Platform.Java;
using Vire.Platform.Logging;

namespace BriskKelvoSDK.Engine;

/// <summary>
/// The callback object the Java side holds: an implementation of the callback interface whose
/// one method "onReturn" takes an answer envelope as text. Called on the Java side's answer
/// thread; nothing of an answer's handling is raised back into Java.
/// </summary>
public sealed class KelvoSDKCallBack : JavaProxy
{
    public const string ReturnMethod = "onReturn";

    private readonly Action<KelvSDKJavaResult> _returnAction;

    public KelvoSDKCallBack(string interfaceName, Action<KelvSDKJavaResult> returnAction)
        : base(interfaceName)
    {
        _returnAction = returnAction;
    }

    public override JavaObject? Invoke(string methodName, object?[] args)
    {
        if (methodName != ReturnMethod || args is not [string text, ..])
        {
            return null;
        }

        SDKLogger.Debug("kelvo = args" + KelvoSDKTokenMask.Mask(text));
        KelvSDKJavaResult envelope;
        try
        {
            envelope = new KelvSDKJavaResult(text);
        }
        catch (KelvoSDKJsonException)
        {
            return null;
        }

        try
        {
            _returnAction(envelope);
        }
        catch (Exception error)
        {
            // A callback that fails ends the handling of this answer; Java must not see it.
            Log.Error("kelvo OnReturn callback failed: method = " + KelvoSDKTokenMask.Mask(envelope.method) + " " + error.GetType().Name + ": " + error.Message + "\n" + error.StackTrace);
        }

        return null;
    }
}
