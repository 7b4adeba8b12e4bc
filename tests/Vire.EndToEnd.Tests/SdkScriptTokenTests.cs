using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vire.EndToEnd.Tests;

/// <summary>The player with a scripted SDK whose answers and events carry account tokens under many spellings.</summary>
public sealed partial class SdkScriptTokenTests
{
    // The initialisation answer: an error text and extra content members with tokens, yet a success.
    private const string InitAnswer = """{"code":200,"method":"initComplete","error":"{\"Acc_Token\":\"E2eErrorA\"}","content":"{\"app_id\":\"100001\",\"game_config\":{\"game_id\":1001},\"acc\\u005Ftoken\":\"E2eInitA\",\"BriskToken\" \t: \"E2eInitB\"}","callback_id":"1","repeat":false}""";

    // Event data as the SDK sends it: the emulated SDK quotes it inside the content as \u0022.
    private static readonly (string Name, string Data)[] Events =
    [
        ("switchAccountEvent", """{"acc_token":"E2ePlainA","briskToken":"E2ePlainB"}"""),
        ("switchAccountEvent", """{"ACC_TOKEN":"E2eCaseA"}"""),
        ("switchAccountEvent", """{"acc\u005ftoken":"E2eEscapeA","brisk\u0054oken":"E2eEscapeB"}"""),
        ("switchAccountEvent", "{\"briskToken\"\t \n:\r\n\"E2eSpaceB\"}"),
        ("switchAccountEvent", """{"user":"{\"acc_token\":\"E2eNestA\"}"}"""),
        ("switchAccountEvent", "{'acc_token':'E2eQuoteA', 'briskToken' : 'E2eQuoteB'}"),
        ("childForbiddenEvent", """{"reason":"night","acc_token_hint":"none"}"""),
    ];

    // The login fails with an error text that quotes the token, as JSON, from an address and from
    // a page; the game shows that text in its own line.
    private const string LoginError = """{"acc_token":"E2eLoginA"} %7B%22acc_token%22%3A%22E2eLoginUrl%22%7D %7b%22briskToken%22%3a%22E2eLoginLower%22%7d &quot;acc_token&quot;:&quot;E2eLoginQuot&quot; &#34;briskToken&#34;:&#34;E2eLoginDec&#34; &#x22;acc_token&#x22;:&#x22;E2eLoginHex&#x22;""";

    private const string LoginErrorShown = """{"acc_token":"******"} %7B%22acc_token%22%3A%22******%22%7D %7b%22briskToken%22%3a%22******%22%7d &quot;acc_token&quot;:&quot;******&quot; &#34;briskToken&#34;:&#34;******&#34; &#x22;acc_token&#x22;:&#x22;******&#x22;""";

    private static readonly string[] Secrets =
        ["E2eErrorA", "E2eInitA", "E2eInitB", "E2ePlainA", "E2ePlainB", "E2eCaseA", "E2eEscapeA", "E2eEscapeB", "E2eSpaceB", "E2eNestA", "E2eQuoteA", "E2eQuoteB", "E2eLoginA", "E2eLoginUrl", "E2eLoginLower", "E2eLoginQuot", "E2eLoginDec", "E2eLoginHex"];

    [Fact]
    public void No_token_reaches_the_console_or_the_log_file_and_a_content_without_tokens_shows_as_sent()
    {
        using var data = new TemporaryFolder("vire-e2e-");
        var script = data["sdk-script.json"];

        // The events are due before the delayed initialisation answer, so the game starts only
        // after the bridge has handled every one of them.
        File.WriteAllText(script, JsonSerializer.Serialize(new
        {
            answers = new { initComplete = new { raw = InitAnswer, delayMs = 500 }, startLogin = new { error = LoginError } },
            events = Events.Select(e => new { name = e.Name, data = e.Data }),
        }));

        // The failed sign-in comes last, once the game has started.
        var run = PlayerProcess.RunUntil(Until.Line("[I] Game: not signed in ("), "--headless", "--fps", "240", "--data", data.Path, "--sdk-script", script);

        Assert.Equal(RunningPlayer.StoppedExitCode, run.ExitCode);
        var logFile = File.ReadAllLines(data["player.log"]).Select(l => FileStamp().Replace(l, string.Empty)).ToList();
        foreach (var (where, lines) in new[] { ("console", run.Output), ("log file", (IReadOnlyList<string>)logFile) })
        {
            var leaks = lines.Where(l => Secrets.Any(s => l.Contains(s, StringComparison.Ordinal))).ToList();
            Assert.True(leaks.Count == 0, where + " shows a token: " + string.Join('\n', leaks));
            Assert.Contains("[I] kelvo OnReturn javaData= " + """{"app_id":"100001","game_config":{"game_id":1001}}""", lines);
            Assert.Equal(6, lines.Count(l => l.StartsWith("[I] kelvo OnReturn javaData= eventName: switchAccountEvent, eventData: {", StringComparison.Ordinal)));
            Assert.Contains("[I] Game: not signed in (" + LoginErrorShown + ")", lines);
            Assert.Contains("[I] kelvo OnReturn javaData= eventName: childForbiddenEvent, eventData: " + Events[^1].Data, lines);
            Assert.Contains(lines, l => l.StartsWith("[I] kelvo OnReturn  data= code: 200, method: childForbiddenEvent, error:  , content: ", StringComparison.Ordinal)
                && l.Contains("""content: {"eventName":"childForbiddenEvent","eventData":"{\u0022reason\u0022:\u0022night\u0022,\u0022acc_token_hint\u0022:\u0022none\u0022}"}, callback_id: """, StringComparison.Ordinal));
        }

        Assert.Single(run.Output, l => l.StartsWith("[I] Game: entered", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ")]
    private static partial Regex FileStamp();
}
