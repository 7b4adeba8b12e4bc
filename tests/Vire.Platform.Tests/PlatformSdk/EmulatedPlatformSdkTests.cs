/*
 * Drives EmulatedPlatformSdk through Java-style calls and checks its answers, its events and the
 * scripts that steer them. The constructor registers the SDK with a Java runtime, installs the
 * player and calls init, after which the tests send requests through _centre by way of Request.
 * Answers arrive on a thread of the SDK and are gathered by Callback, so a test has to call
 * WaitUntilIdle before it reads them. The later tests work on EmulatedSdkScript alone and need
 * only its parsing and loading.
 */
using System.Text.Json;
using Vire.Platform.Java;
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;
using Vire.Platform.Testing;

namespace Vire.Platform.Tests.PlatformSdk;

/// <summary>The emulated SDK on a Java side of its own, driven the way the bridge drives the real one.</summary>
public sealed class EmulatedPlatformSdkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly JavaRuntime _runtime = new();
    private readonly EmulatedPlatformSdk _sdk = new();
    private readonly JavaObject _centre;
    private readonly JavaObject _activity;

    public EmulatedPlatformSdkTests()
    {
        // The order matters: the SDK and the player must be known to the runtime before their
        // classes are looked up, and init needs the activity that the player provides.
        _sdk.Register(_runtime);
        JavaPlayer.Install(_runtime, _host.Player);
        _activity = new JavaClass(_runtime, JavaPlayer.ClassName).GetStatic<JavaObject>(JavaPlayer.CurrentActivityField)!;
        _centre = new JavaClass(_runtime, EmulatedPlatformSdk.CenterClassName).CallStatic<JavaObject>("getInstance")!;
        _centre.Call("init", _activity);
    }

    [Fact]
    public void A_healthy_sdk_answers_requests_with_a_callback_on_its_own_thread_and_ignores_the_others()
    {
        var callback = Request("startLogin", "False");
        // Sent without a callback, so it is recorded as a request but nothing answers it; the
        // single envelope below belongs to startLogin.
        _centre.Call("showUserCenter", _activity);
        Assert.True(_sdk.WaitUntilIdle());

        var (envelope, thread) = Assert.Single(callback.Envelopes);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(_sdk.AnswerThreadId, thread);
        var root = JsonDocument.Parse(envelope).RootElement;
        Assert.Equal((200, "startLogin", ""), (root.GetProperty("code").GetInt32(), root.GetProperty("method").GetString(), root.GetProperty("error").GetString()));
        // The content is itself JSON held as a text inside the envelope, so it has to be parsed a
        // second time.
        Assert.Equal("7100000001", JsonDocument.Parse(root.GetProperty("content").GetString()!).RootElement.GetProperty("acc_id").GetString());
        // Calls lists everything, including the init from the constructor and the setCallback made
        // by Request.
        Assert.Equal(["init", "setCallback", "startLogin", "showUserCenter"], _sdk.Calls.Select(c => c.Method));
        // Requests leaves out init and setCallback, so index 0 is startLogin and index 1 is
        // showUserCenter.
        Assert.Equal(["False"], _sdk.Requests[0].Texts!);
        Assert.True(_sdk.Requests[0].HasCallback);
        Assert.False(_sdk.Requests[1].HasCallback);
        Assert.Equal(_activity.ToString(), _sdk.Activity!.ToString());
    }

    [Fact]
    public void Scripted_answers_come_in_order_with_the_last_repeating()
    {
        var script = EmulatedSdkScript.Parse("""
            { "answers": { "initComplete": [
                { "error": "maintenance" },
                { "code": 200, "content": { "app_id": "9" }, "times": 2 },
                { "raw": "{broken" },
                { "none": true } ] } }
            """);
        _sdk.Reset(script);

        // Five requests meet four scripted answers, so the fifth repeats the last one, which sends
        // nothing. The entry with "times" 2 is used up by one request, which gets the same
        // envelope twice.
        var answers = Enumerable.Range(0, 5).Select(_ => Request("initComplete", "{}")).ToList();
        Assert.True(_sdk.WaitUntilIdle());

        // Both copies carry callback_id 2, the number of the request they answer.
        var ok = """{"code":200,"method":"initComplete","error":"","content":"{\"app_id\":\"9\"}","callback_id":"2","repeat":false}""";
        // An answer scripted with only an error gets code 500 and has no content member, while a
        // raw one is sent exactly as written, broken JSON included.
        Assert.Equal(
            [
                """{"code":500,"method":"initComplete","error":"maintenance","callback_id":"1","repeat":false}""",
                ok + " | " + ok,
                "{broken",
                "",
                "",
            ],
            answers.Select(a => string.Join(" | ", a.Envelopes.Select(e => e.Text))));
    }

    [Fact]
    public void A_delayed_answer_waits_and_a_reset_drops_it_with_the_installed_callback()
    {
        // The delay of 10 s is longer than the 2 s allowed below, so becoming idle in time proves
        // that the waiting answer was dropped and not just late.
        _sdk.Answer("getPermission", EmulatedSdkAnswer.Success("false") with { DelayMs = 10_000 });
        var callback = Request("getPermission", "p");
        using var log = LogCapture.Begin();

        _sdk.Reset();
        // The reset also removed the installed callback, so this event has nowhere to go and
        // leaves only the warning.
        _sdk.FireEvent("switchAccountEvent");

        Assert.True(_sdk.WaitUntilIdle(TimeSpan.FromSeconds(2)));
        Assert.Empty(callback.Envelopes);
        Assert.Empty(_sdk.Calls);
        Assert.Equal(["EmulatedPlatformSdk: no callback is installed; the answer is dropped"], log.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void Events_go_through_the_callback_installed_last_and_scripted_ones_fire_once_after_their_request()
    {
        _sdk.Reset(EmulatedSdkScript.Parse("""{ "events": [ { "name": "childForbiddenEvent", "after": "startLogin", "data": "night" } ] }"""));
        var older = Request("getUserInfo");
        var newer = Request("startLogin", "True");
        // Installs a third callback. The event fired next goes there, which is why
        // switchAccountEvent is absent from the envelopes of newer.
        Request("startLogin", "True");
        _sdk.FireEvent("switchAccountEvent", "other");
        Assert.True(_sdk.WaitUntilIdle());

        // The older callback got the answer to its own request and none of the events.
        Assert.Single(older.Envelopes);
        var methods = newer.Envelopes.Select(e => JsonDocument.Parse(e.Text).RootElement.GetProperty("method").GetString()).ToList();
        // The scripted event follows the answer to the request named in its "after", through the
        // callback that was installed with that request.
        Assert.Equal(["startLogin", "childForbiddenEvent"], methods);
        // An event uses the same envelope as an answer, with its name and data in a second JSON
        // text under "content".
        var notice = JsonDocument.Parse(JsonDocument.Parse(newer.Envelopes[1].Text).RootElement.GetProperty("content").GetString()!).RootElement;
        Assert.Equal(("childForbiddenEvent", "night"), (notice.GetProperty("eventName").GetString(), notice.GetProperty("eventData").GetString()));
    }

    [Fact]
    public void Unknown_requests_and_a_callback_of_the_wrong_interface_fail_like_java()
    {
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => _centre.Call("fly", _activity)).Message);
        // The interface is checked when the callback is installed, before any request could use
        // it.
        Assert.Contains("ClassCastException", Assert.Throws<JavaException>(() => _centre.Call("setCallback", new Callback("com.example.Other"))).Message);
    }

    /// <summary>
    /// Pairs each faulty script with a part of the message it must cause. Names are matched by
    /// case, so "startlogin" is unknown, and setCallback is refused because it is a call that takes
    /// no scripted answer. The cases on "times" cover zero, a negative in the second answer of a
    /// list, and a fraction.
    /// </summary>
    [Theory]
    [InlineData("""{ "answer": {} }""", "unknown member \"answer\"")]
    [InlineData("""{ "answers": { "startLogin": { "content": {}, "dealy": 5 } } }""", "unknown member \"dealy\" in an answer to \"startLogin\"")]
    [InlineData("""{ "answers": { "startLogin": 3 } }""", "an answer to \"startLogin\" must be a JSON object")]
    [InlineData("""{ "events": [ { "data": "x" } ] }""", "an event without \"name\"")]
    [InlineData("""{ "answers": { "startLogin": { "code": "x" } } }""", "\"code\" in an answer to \"startLogin\" must be a whole number, not a text")]
    [InlineData("""{ "answers": { "startLogin": { "times": 0 } } }""", "\"times\" in an answer to \"startLogin\" must be at least 1, not 0")]
    [InlineData("""{ "answers": { "startLogin": [ {}, { "times": -2 } ] } }""", "\"times\" in an answer to \"startLogin\" must be at least 1, not -2")]
    [InlineData("""{ "answers": { "startLogin": { "times": 1.5 } } }""", "\"times\" in an answer to \"startLogin\" must be a whole number, not 1.5")]
    [InlineData("""{ "answers": { "startlogin": {} } }""", "unknown request \"startlogin\" in \"answers\" (the requests are \"initComplete\", \"startLogin\",")]
    [InlineData("""{ "answers": { "setCallback": {} } }""", "unknown request \"setCallback\" in \"answers\"")]
    [InlineData("""{ "events": [ { "name": "switchAccountEvent", "after": "login" } ] }""", "unknown request \"login\" in \"after\" of an event")]
    [InlineData("""{ "answers": { "getUserInfo": { "content": 42 } } }""", "\"content\" in an answer to \"getUserInfo\" must be a JSON object, true, false or a text, not 42")]
    [InlineData("""{ "answers": { "getUserInfo": { "content": [ {} ] } } }""", "\"content\" in an answer to \"getUserInfo\" must be a JSON object, true, false or a text, not an array")]
    [InlineData("""{ "answers": { "getUserInfo": { "content": null } } }""", "\"content\" in an answer to \"getUserInfo\" must be a JSON object, true, false or a text, not null")]
    [InlineData("""{ "answers": { "resetLogin": { "none": "yes" } } }""", "\"none\" in an answer to \"resetLogin\" must be true or false, not a text")]
    [InlineData("""{ "events": [ { "name": "switchAccountEvent", "data": { "acc_id": "1" } } ] }""", "\"data\" in an event must be a text, not an object")]
    [InlineData("not json", "not JSON")]
    public void A_bad_script_is_refused_with_what_is_wrong(string json, string message)
    {
        // Looks for a part of the message only, so the text around it, such as the full list of
        // requests, may change freely.
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => EmulatedSdkScript.Parse(json)).Message);
    }

    [Fact]
    public void A_script_file_is_read_and_a_missing_one_is_named()
    {
        using var folder = new TemporaryFolder("vire-sdk-script-");
        var path = folder.File("script.json", """{ "answers": { "startLogin": { "error": "banned", "code": 403, "delayMs": 5 } } }""");
        var answer = Assert.Single(EmulatedSdkScript.Load(path).Answers["startLogin"]);
        // A code given next to an error is kept, here 403 in place of the 500 that an error alone
        // would get, and content that is not given stays null.
        Assert.Equal((403, "banned", 5, true), (answer.Code, answer.Error, answer.DelayMs, answer.Content is null));

        File.Delete(path);
        Assert.Contains(path, Assert.Throws<InvalidDataException>(() => EmulatedSdkScript.Load(path)).Message);
    }

    [Fact]
    public void A_bad_script_file_is_named_with_the_member_at_fault()
    {
        using var folder = new TemporaryFolder("vire-sdk-script-");
        var path = folder.File("script.json", """{ "answers": { "reportEvent": { "times": 0 } } }""");
        // Load puts the path in front of the reason that Parse gives, so whoever wrote the file
        // learns both.
        Assert.Equal(
            "The SDK script \"" + path + "\" is not valid: \"times\" in an answer to \"reportEvent\" must be at least 1, not 0",
            Assert.Throws<InvalidDataException>(() => EmulatedSdkScript.Load(path)).Message);
    }

    [Fact]
    public void A_script_file_past_its_bound_is_refused_and_one_at_the_bound_is_read()
    {
        using var folder = new TemporaryFolder("vire-sdk-script-");
        const string Script = """{ "answers": { "startLogin": { "code": 403 } } }""";
        // Trailing spaces are allowed after JSON, and the text is plain ASCII with one byte per
        // character, so padding sets the file size exactly without changing what the script says.
        var atBound = folder.File("at-bound.json", Script.PadRight(EmulatedSdkScript.MaxFileBytes));
        // A single space more is enough to be refused, which fixes the bound as inclusive.
        var pastBound = folder.File("past-bound.json", Script.PadRight(EmulatedSdkScript.MaxFileBytes + 1));

        Assert.Equal(403, Assert.Single(EmulatedSdkScript.Load(atBound).Answers["startLogin"]).Code);
        Assert.Equal(
            "The SDK script \"" + pastBound + "\" is larger than 4 MiB, the most a script may hold",
            Assert.Throws<InvalidDataException>(() => EmulatedSdkScript.Load(pastBound)).Message);
    }

    [Fact]
    public void A_device_without_end_is_refused_at_the_bound_not_read_whole()
    {
        // A character device claims no length; only the bound on what is read ends it.
        if (!File.Exists("/dev/zero"))
        {
            // On a system without this device the test passes without having checked anything.
            return;
        }

        Assert.Equal(
            "The SDK script \"/dev/zero\" is larger than 4 MiB, the most a script may hold",
            Assert.Throws<InvalidDataException>(() => EmulatedSdkScript.Load("/dev/zero")).Message);
    }

    [Fact]
    public void Every_kind_of_content_the_bridge_can_take_is_sent_as_its_text()
    {
        var script = EmulatedSdkScript.Parse("""
            { "answers": { "getUserInfo": [ { "content": { "acc_id": "4" } }, { "content": "{broken" } ],
                           "resetLogin": { "content": false } } }
            """);

        // An object is turned into compact JSON text without the spaces of the script. A text
        // passes as it is, even where it is not valid JSON.
        Assert.Equal(["""{"acc_id":"4"}""", "{broken"], script.Answers["getUserInfo"].Select(a => a.Content));
        // The literal false becomes the text "false", since content is held as a string whatever
        // its kind in the script.
        Assert.Equal("false", Assert.Single(script.Answers["resetLogin"]).Content);
    }

    public void Dispose()
    {
        _sdk.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Sends one request the way the bridge does: installs a new callback and also passes it along
    /// with the request. Each use therefore adds a setCallback to Calls and replaces the callback
    /// that later events go to. The callback it returns gathers the envelopes for that request.
    /// </summary>
    private Callback Request(string method, params string[] args)
    {
        var callback = new Callback(EmulatedPlatformSdk.CallbackInterfaceName);
        _centre.Call("setCallback", callback);
        // With no arguments the string array is left out of the call altogether, not passed empty.
        if (args.Length == 0)
        {
            _centre.Call(method, _activity, callback);
        }
        else
        {
            _centre.Call(method, _activity, callback, args);
        }

        return callback;
    }

    /// <summary>
    /// Stands in for the bridge's side of the callback and keeps each envelope with the thread that
    /// delivered it, in order of arrival.
    /// </summary>
    private sealed class Callback(string interfaceName) : JavaProxy(interfaceName)
    {
        private readonly List<(string Text, int Thread)> _envelopes = [];

        public IReadOnlyList<(string Text, int Thread)> Envelopes
        {
            get
            {
                // The SDK's thread may be adding envelopes while a test reads, so both sides lock
                // the list and the reader gets a copy.
                lock (_envelopes)
                {
                    return [.. _envelopes];
                }
            }
        }

        public override JavaObject? Invoke(string methodName, object?[] args)
        {
            Assert.Equal(EmulatedPlatformSdk.CallbackMethod, methodName);
            lock (_envelopes)
            {
                // The envelope is the first argument. The thread id is taken here, inside the
                // call, because it would be lost afterwards.
                _envelopes.Add(((string)args[0]!, Environment.CurrentManagedThreadId));
            }

            return null;
        }
    }
}
