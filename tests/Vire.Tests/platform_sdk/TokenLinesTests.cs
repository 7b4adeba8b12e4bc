/*
 * Runs a login through the SDK stage with a prepared bridge answer and inspects the log lines that
 * result. LinesOfALogin does the shared work: it starts the capture, brings the stage to its
 * finished state, registers the answer, switches on the SDK's own lines and logs in. One test
 * demands that no secret appears in any line for many spellings of the token keys; the other
 * demands that content without tokens is logged unaltered, so masking cannot pass by rewriting
 * everything.
 */
using BriskKelvoSDK;
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;
using Vire.Tests.launcher;

namespace Vire.Tests.platform_sdk;

/// <summary>
/// Every line that shows what the platform SDK sent, with the demo lines on, for answers that
/// carry tokens under every spelling the Java side may use: the SDK stage logs in, and the
/// answer (or an event, or an error) comes back through the bridge. The lines a capture sees
/// are those the console and the log file are given.
/// </summary>
[Collection("Launcher")]
public sealed class TokenLinesTests
{
    public static TheoryData<string, string, string[]> Answers => new()
    {
        {
            "plain",
            """{"code":200,"method":"startLogin","error":"","content":"{\"acc_id\":\"7\",\"acc_token\":\"SecPlainA1\",\"briskToken\":\"SecPlainB1\"}"}""",
            ["SecPlainA1", "SecPlainB1"]
        },
        {
            "other letter case",
            """{"code":200,"method":"startLogin","error":"","content":"{\"acc_id\":\"7\",\"ACC_TOKEN\":\"SecCaseA2\",\"BriskToken\":\"SecCaseB2\"}"}""",
            ["SecCaseA2", "SecCaseB2"]
        },
        {
            "\\u005f in the content",
            """{"code":200,"method":"startLogin","error":"","content":"{\"acc\\u005ftoken\":\"SecU5fA3\",\"brisk\\u0054oken\":\"SecU5fB3\"}"}""",
            ["SecU5fA3", "SecU5fB3"]
        },
        {
            "\\u005f in the envelope",
            """{"code":200,"method":"startLogin","error":"","content":"{\"acc\u005ftoken\":\"SecEnvA4\"}"}""",
            ["SecEnvA4"]
        },
        {
            "\\u0022-quoted content",
            """{"code":200,"method":"startLogin","error":"","content":"{\u0022acc_token\u0022:\u0022SecQuoteA5\u0022,\u0022briskToken\u0022:\u0022SecQuoteB5\u0022}"}""",
            ["SecQuoteA5", "SecQuoteB5"]
        },
        {
            "white space before the colon",
            """{"code":200,"method":"startLogin","error":"","content":"{\"acc_token\"\t\n :\"SecSpaceA6\",\"briskToken\"\r\n\t: \"SecSpaceB6\"}"}""",
            ["SecSpaceA6", "SecSpaceB6"]
        },
        {
            "nested content",
            """{"code":200,"method":"startLogin","error":"","content":"{\"acc_id\":\"7\",\"open_id\":\"{\\\"acc_token\\\":\\\"SecNestA7\\\"}\"}"}""",
            ["SecNestA7"]
        },
        {
            "event data quoted as \\u0022",
            """{"code":200,"method":"switchAccountEvent","error":"","content":"{\"eventName\":\"switchAccountEvent\",\"eventData\":\"{\\u0022acc_token\\u0022:\\u0022SecEventA8\\u0022,\\u0022briskToken\\u0022:\\u0022SecEventB8\\u0022}\"}"}""",
            ["SecEventA8", "SecEventB8"]
        },
        {
            "event data with an escaped key and white space",
            """{"code":200,"method":"switchAccountEvent","error":"","content":"{\"eventName\":\"switchAccountEvent\",\"eventData\":\"{\\\"Acc\\\\u005FToken\\\" :\\t\\\"SecEventA9\\\"}\"}"}""",
            ["SecEventA9"]
        },
        {
            "event data that is not JSON",
            """{"code":200,"method":"switchAccountEvent","error":"","content":"{\"eventName\":\"switchAccountEvent\",\"eventData\":\"account: {\\\"acc_token\\\":\\\"SecLexA10\\\"\"}"}""",
            ["SecLexA10"]
        },
        {
            "error text",
            """{"code":500,"method":"startLogin","error":"{\"briskToken\":\"SecErrorB11\",\"Acc_Token\" : \"SecErrorA11\"}"}""",
            ["SecErrorA11", "SecErrorB11"]
        },
        {
            "error text url-encoded",
            """{"code":500,"method":"startLogin","error":"login failed: %7B%22acc_token%22%3A%22SecUrlA13%22%2C%22briskToken%22%3a%22SecUrlB13%22%7D"}""",
            ["SecUrlA13", "SecUrlB13"]
        },
        {
            "error text html-escaped",
            """{"code":500,"method":"startLogin","error":"{&quot;acc_token&quot;:&quot;SecHtmlA14&quot;, &#34;briskToken&#34;:&#x22;SecHtmlB14&#x22;}"}""",
            ["SecHtmlA14", "SecHtmlB14"]
        },
        {
            "content that is not JSON",
            """{"code":200,"method":"startLogin","error":"","content":"{\"acc_token\" : \"SecBrokenA12\", \"briskToken\":SecBrokenB12"}""",
            ["SecBrokenA12", "SecBrokenB12"]
        },
        {
            "a token as a number",
            """{"code":200,"method":"startLogin","error":"","content":"{\"acc_id\":\"7\",\"briskToken\":987654321}"}""",
            ["987654321"]
        },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void No_line_shows_a_token_however_the_answer_spells_it(string spelling, string envelope, string[] secrets)
    {
        var lines = LinesOfALogin(envelope);

        // These two checks prove that the raw arguments and the parsed answer were logged at all;
        // without them the loop below would also pass on an empty log.
        Assert.Contains(lines, l => l.StartsWith("kelvo OnReturn  data= ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("kelvo = args", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            // An exact substring search, so a secret counts as leaked even when it is surrounded
            // by other text or still escaped.
            Assert.False(Array.Exists(secrets, s => line.Contains(s, StringComparison.Ordinal)), spelling + " leaks in: " + line);
        }
    }

    [Fact]
    public void A_content_without_tokens_is_shown_exactly_as_received()
    {
        const string Content = """{"acc_id" : "7","open_id":"o\u0041","briskId":"acc_token\/briskToken","note":"\u0022acc_token_hint\u0022"}""";
        const string Envelope = """{"code":200,"method":"startLogin","error":"","content":"{\"acc_id\" : \"7\",\"open_id\":\"o\\u0041\",\"briskId\":\"acc_token\\/briskToken\",\"note\":\"\\u0022acc_token_hint\\u0022\"}"}""";
        const string User = "acc_id: 7 acc_token:  bindings: null expireTime: 0 identity:  is_reg: False briskId: acc_token/briskToken briskToken:  open_id: oA server_time: 0";

        var lines = LinesOfALogin(Envelope);

        Assert.Contains("kelvo = args" + Envelope, lines);
        // The content is logged after one decoding with its inner escapes and spacing intact;
        // callback_id and repeat are absent from the envelope and print as empty and False.
        Assert.Contains("kelvo OnReturn  data= code: 200, method: startLogin, error:  , content: " + Content + ", callback_id: , repeat: False", lines);
        Assert.Contains("kelvo OnReturn javaData= " + User, lines);
        Assert.Contains("kelvo Login success =====" + User, lines);
    }

    /// <summary>The lines written while the initialised SDK stage logs in and the SDK answers with <paramref name="envelope"/>.</summary>
    private static IReadOnlyList<string> LinesOfALogin(string envelope)
    {
        // Declared before the harness, so it is disposed after it and also captures what the
        // harness writes while shutting down.
        using var log = LogCapture.Begin();
        using var harness = new SDKStageHarness();
        harness.RunToFinish();
        // Registered before the login starts, and under startLogin even for rows whose envelope
        // names switchAccountEvent: the login call is the trigger, and the envelope is what comes
        // back.
        harness.Sdk.Answer("startLogin", EmulatedSdkAnswer.Envelope(envelope));
        SDKLogger.Config(true, false);
        try
        {
            // The result is dropped because only the log matters; Settle must finish inside the
            // try, while the lines are still switched on.
            _ = harness.Stage.SDKLogin();
            harness.Settle();
        }
        finally
        {
            // The logger setting is static and would otherwise carry over into later tests, also
            // when the login throws.
            SDKLogger.Config(false, false);
        }

        return log.Texts;
    }
}
