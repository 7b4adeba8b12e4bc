using Vire.Platform.Java;

namespace Vire.Platform.PlatformSdk;

public sealed partial class EmulatedPlatformSdk
{
    /// <summary>The requests the centre object takes, with whether a healthy SDK answers them.</summary>
    private static readonly Dictionary<string, bool> RequestAnswers = new(StringComparer.Ordinal)
    {
        ["initComplete"] = true,
        ["startLogin"] = true,
        ["getUserInfo"] = true,
        ["showProtocol"] = true,
        ["showUserCenter"] = false,
        ["switchAccount"] = true,
        ["agreePrivilige"] = true,
        ["clearUserCache"] = false,
        ["getPermission"] = true,
        ["reportEvent"] = true,
        ["getCommonParam"] = true,
        ["resetLogin"] = true,
        ["unbindAll"] = false,
        ["setLang"] = false,
    };

    /// <summary>The requests the centre object takes, in the order they are listed.</summary>
    internal static IEnumerable<string> RequestNames => RequestAnswers.Keys;

    /// <summary>Whether the centre object takes a request of that name.</summary>
    internal static bool IsRequest(string name) => RequestAnswers.ContainsKey(name);

    // Like many SDKs, the centre object takes each request under its lock, and it also holds
    // that lock while it delivers an answer (see Send): a caller that held a lock of its own
    // across a call into it would deadlock against a callback that sends a further request.
    private object? Receive(string method, object?[] args)
    {
        lock (_lock)
        {
            switch (method)
            {
                case "init":
                    _activity = args.Length > 0 ? args[0] as JavaInstance : null;
                    _calls.Add(new EmulatedSdkCall(method, args));
                    return null;
                case "setCallback":
                    var callback = args.Length > 0 ? args[0] : null;
                    if (callback is not null && (callback is not JavaInstance instance || !instance.Implements(CallbackInterfaceName)))
                    {
                        throw new JavaException("java.lang.ClassCastException: the callback does not implement " + CallbackInterfaceName);
                    }

                    _callback = (JavaInstance?)callback;
                    _calls.Add(new EmulatedSdkCall(method, args));
                    return null;
                default:
                    if (!RequestAnswers.TryGetValue(method, out var answers))
                    {
                        throw new JavaException("java.lang.NoSuchMethodError: no method \"" + method + "\" in class " + CenterClassName);
                    }

                    Request(method, args, answers);
                    return null;
            }
        }
    }

    private void Request(string method, object?[] args, bool answeredWhenHealthy)
    {
        _calls.Add(new EmulatedSdkCall(method, args));
        var target = _callback;
        var answer = NextAnswer(method) ?? (answeredWhenHealthy ? EmulatedSdkAnswer.Success() : null);
        List<EmulatedSdkEvent> events = [.. _pendingEvents.Where(e => e.After == method)];
        _pendingEvents.RemoveAll(e => e.After == method);
        if (answer is { Silent: false })
        {
            var text = answer.Raw ?? Envelope.Write(
                answer.Code,
                answer.Method ?? method,
                answer.Error,
                answer.OmitContent ? null : answer.Content ?? _samples.ContentFor(method),
                NextCallbackId());
            Send(target, text, answer.DelayMs, answer.Times);
        }

        foreach (var e in events)
        {
            Send(target, Envelope.Write(200, e.Name, string.Empty, _samples.Notice(e.Name, e.Data), NextCallbackId()), e.DelayMs, 1);
        }
    }

    private EmulatedSdkAnswer? NextAnswer(string method)
    {
        if (!_rules.TryGetValue(method, out var answers) || answers.Count == 0)
        {
            return null;
        }

        _answered.TryGetValue(method, out var count);
        _answered[method] = count + 1;
        return answers[Math.Min(count, answers.Count - 1)];
    }

    private sealed class CenterClass(EmulatedPlatformSdk sdk) : JavaClassDefinition(CenterClassName)
    {
        private readonly CenterObject _center = new(sdk);

        public override object? InvokeStatic(string method, object?[] args) =>
            method == "getInstance" ? _center : base.InvokeStatic(method, args);
    }

    private sealed class CenterObject(EmulatedPlatformSdk sdk) : JavaInstance(CenterClassName)
    {
        public override object? Invoke(string method, object?[] args) => sdk.Receive(method, args);
    }
}
