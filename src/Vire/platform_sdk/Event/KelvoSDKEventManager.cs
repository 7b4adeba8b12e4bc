using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using BriskKelvoSDK.Entity;
using Vire.Platform.Logging;

namespace BriskKelvoSDK.Event;

/// <summary>
/// Delivers SDK events, and any answer whose name has a listener, to the listeners registered
/// under that name (a name of the bridge's answer table). Listeners of one name run in
/// registration order, as often as they were registered, on the thread that delivers (the
/// SDK's answer thread), with no lock held, so a listener may register or remove listeners.
/// Every operation is safe from any thread.
/// </summary>
public sealed class KelvoSDKEventManager : Singleton<KelvoSDKEventManager>
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Action<ISDKClass?, KelvoSDKError?>?> eventRegistries = new(StringComparer.Ordinal);

    private KelvoSDKEventManager()
    {
    }

    /// <summary>Adds <paramref name="listener"/> under <paramref name="eventName"/>; a rejected call writes one error line.</summary>
    public static void RegisterEvent(string? eventName, Action<ISDKClass?, KelvoSDKError?>? listener)
    {
        if (listener is null)
        {
            Log.Error("event listener null: " + eventName);
            return;
        }

        if (string.IsNullOrEmpty(eventName))
        {
            Log.Error("event name null or empty: " + eventName);
            return;
        }

        if (!KelvoSDKJavaDefine.IsValidMethod(eventName))
        {
            Log.Error("event name not exists: " + eventName);
            return;
        }

        var registry = GetInstance();
        lock (registry._lock)
        {
            registry.eventRegistries.TryGetValue(eventName, out var combined);
            registry.eventRegistries[eventName] = combined + listener;
        }

        SDKLogger.Debug("kelvo RegisterEvent =====" + registry);
    }

    /// <summary>Removes the last registration of an equal listener; the name's entry stays, even when empty.</summary>
    public static void RemoveEvent(string? eventName, Action<ISDKClass?, KelvoSDKError?>? listener)
    {
        if (listener is null || string.IsNullOrEmpty(eventName) || !KelvoSDKJavaDefine.IsValidMethod(eventName))
        {
            return;
        }

        var registry = GetInstance();
        lock (registry._lock)
        {
            if (registry.eventRegistries.TryGetValue(eventName, out var combined))
            {
                registry.eventRegistries[eventName] = combined - listener;
            }
        }

        SDKLogger.Debug("kelvo RemoveEvent =====" + registry);
    }

    /// <summary>Whether the name has an entry, with listeners or not.</summary>
    public static bool isEventExist(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return false;
        }

        var registry = GetInstance();
        bool exists;
        lock (registry._lock)
        {
            exists = registry.eventRegistries.ContainsKey(eventName);
        }

        SDKLogger.Debug((exists ? "kelvo isEventExist ===== true" : "kelvo isEventExist ===== false") + eventName);
        return exists;
    }

    /// <summary>
    /// Hands <paramref name="payload"/> (when it is a record; else none) to the name's listeners;
    /// true when there were any. A listener that fails is logged and the others still run.
    /// </summary>
    public static bool sendEvent(string? eventName, object? payload)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return false;
        }

        SDKLogger.Debug("kelvo sendEvent ===== event = " + eventName + " javaData = " + payload);
        var registry = GetInstance();
        Action<ISDKClass?, KelvoSDKError?>? combined;
        lock (registry._lock)
        {
            registry.eventRegistries.TryGetValue(eventName, out combined);
        }

        if (combined is null)
        {
            SDKLogger.Debug("event listener missing: " + eventName);
            return false;
        }

        isEventExist(eventName);
        var record = payload as ISDKClass;
        foreach (var listener in combined.GetInvocationList())
        {
            try
            {
                ((Action<ISDKClass?, KelvoSDKError?>)listener)(record, null);
            }
            catch (Exception error)
            {
                Log.Error("kelvo sendEvent listener failed: event = " + eventName + " " + error.GetType().Name + ": " + error.Message + "\n" + error.StackTrace);
            }
        }

        return true;
    }
}
