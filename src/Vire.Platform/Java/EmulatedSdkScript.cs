using System.Text.Json;

namespace Vire.Platform.Java;

/// <summary>
/// A script for the emulated platform SDK: per request the answers it gives, in order (the
/// last one repeats; a request without entry answers like a healthy SDK), and events it sends
/// by itself. Read from JSON:
/// <code>
/// { "answers": { "initComplete": { "code": 500, "error": "maintenance" },
///                "startLogin": [ { "delayMs": 2000, "content": { "acc_id": "42" } }, { "none": true } ] },
///   "events": [ { "name": "switchAccountEvent", "after": "startLogin", "delayMs": 5000, "data": "" } ] }
/// </code>
/// Members of an answer: "content" (the payload: a JSON object or flag, or a text sent as the
/// content text itself; by default the healthy sample, or none when "error" is given), "code"
/// (default 200, or 500 when "error" is given), "error", "method",
/// "delayMs", "times", "none" (no answer), "omitContent", "raw" (a whole envelope text as is).
/// </summary>
public sealed class EmulatedSdkScript
{
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public Dictionary<string, IReadOnlyList<EmulatedSdkAnswer>> Answers { get; } = new(StringComparer.Ordinal);

    public List<EmulatedSdkEvent> Events { get; } = [];

    /// <exception cref="InvalidDataException">The file cannot be read or is not a valid script.</exception>
    public static EmulatedSdkScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("The SDK script \"" + path + "\" cannot be read: " + error.Message, error);
        }

        try
        {
            return Parse(text);
        }
        catch (InvalidDataException error)
        {
            throw new InvalidDataException("The SDK script \"" + path + "\" is not valid: " + error.Message, error);
        }
    }

    /// <exception cref="InvalidDataException">The text is not a valid script.</exception>
    public static EmulatedSdkScript Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, ReadOptions);
            var script = new EmulatedSdkScript();
            var root = Expect(document.RootElement, JsonValueKind.Object, "the script");
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "answers":
                        foreach (var request in Expect(member.Value, JsonValueKind.Object, "\"answers\"").EnumerateObject())
                        {
                            script.Answers[request.Name] = ReadAnswers(request.Name, request.Value);
                        }

                        break;
                    case "events":
                        foreach (var item in Expect(member.Value, JsonValueKind.Array, "\"events\"").EnumerateArray())
                        {
                            script.Events.Add(ReadEvent(item));
                        }

                        break;
                    default:
                        throw new InvalidDataException("unknown member \"" + member.Name + "\" (expected \"answers\" or \"events\")");
                }
            }

            return script;
        }
        catch (JsonException error)
        {
            throw new InvalidDataException("not JSON: " + error.Message, error);
        }
        catch (Exception error) when (error is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException(error.Message, error);
        }
    }

    private static EmulatedSdkAnswer[] ReadAnswers(string request, JsonElement value) => value.ValueKind == JsonValueKind.Array
        ? [.. value.EnumerateArray().Select(item => ReadAnswer(request, item))]
        : [ReadAnswer(request, value)];

    private static EmulatedSdkAnswer ReadAnswer(string request, JsonElement value)
    {
        var answer = new EmulatedSdkAnswer();
        var codeGiven = false;
        var contentGiven = false;
        foreach (var member in Expect(value, JsonValueKind.Object, "an answer to \"" + request + "\"").EnumerateObject())
        {
            var v = member.Value;
            answer = member.Name switch
            {
                "content" => answer with { Content = v.ValueKind == JsonValueKind.String ? v.GetString() : JsonSerializer.Serialize(v) },
                "code" => answer with { Code = v.GetInt32() },
                "error" => answer with { Error = v.GetString() ?? string.Empty },
                "method" => answer with { Method = v.GetString() },
                "delayMs" => answer with { DelayMs = v.GetInt32() },
                "times" => answer with { Times = v.GetInt32() },
                "none" => answer with { Silent = v.GetBoolean() },
                "omitContent" => answer with { OmitContent = v.GetBoolean() },
                "raw" => answer with { Raw = v.GetString() },
                _ => throw new InvalidDataException("unknown member \"" + member.Name + "\" in an answer to \"" + request + "\""),
            };
            codeGiven |= member.Name == "code";
            contentGiven |= member.Name == "content";
        }

        // An error without a content carries none, rather than the healthy sample.
        if (answer.Error.Length > 0 && !contentGiven)
        {
            answer = answer with { OmitContent = true };
        }

        return !codeGiven && answer.Error.Length > 0 ? answer with { Code = 500 } : answer;
    }

    private static EmulatedSdkEvent ReadEvent(JsonElement value)
    {
        string? name = null;
        var data = string.Empty;
        var after = "initComplete";
        var delay = 0;
        foreach (var member in Expect(value, JsonValueKind.Object, "an event").EnumerateObject())
        {
            switch (member.Name)
            {
                case "name": name = member.Value.GetString(); break;
                case "data": data = member.Value.GetString() ?? string.Empty; break;
                case "after": after = member.Value.GetString() ?? after; break;
                case "delayMs": delay = member.Value.GetInt32(); break;
                default: throw new InvalidDataException("unknown member \"" + member.Name + "\" in an event");
            }
        }

        return string.IsNullOrEmpty(name)
            ? throw new InvalidDataException("an event without \"name\"")
            : new EmulatedSdkEvent(name, data, after, delay);
    }

    private static JsonElement Expect(JsonElement value, JsonValueKind kind, string what) =>
        value.ValueKind == kind ? value : throw new InvalidDataException(what + " must be a JSON " + kind.ToString().ToLowerInvariant());
}
