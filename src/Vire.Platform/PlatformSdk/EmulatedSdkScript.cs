using System.Text.Json;

namespace Vire.Platform.PlatformSdk;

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
/// "delayMs", "times" (at least 1), "none" (no answer), "omitContent", "raw" (a whole envelope
/// text as is). Answers and an event's "after" name requests the SDK takes. Anything else is
/// refused with the member it concerns.
/// </summary>
public sealed class EmulatedSdkScript
{
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public Dictionary<string, IReadOnlyList<EmulatedSdkAnswer>> Answers { get; } = new(StringComparer.Ordinal);

    public List<EmulatedSdkEvent> Events { get; } = [];

    /// <summary>
    /// The most bytes a script file may hold: a script is a page of answers, and a file past this
    /// (or a device that never ends) is refused before more of it is read.
    /// </summary>
    public const int MaxFileBytes = 4 << 20;

    /// <exception cref="InvalidDataException">The file cannot be read, is larger than <see cref="MaxFileBytes"/> or is not a valid script.</exception>
    public static EmulatedSdkScript Load(string path)
    {
        string text;
        try
        {
            text = ReadText(path);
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

    /// <summary>
    /// The file's text, read up to one byte past the bound whatever length the file claims: a
    /// device or a pipe has none, or a false one. Decoded as a whole file is (UTF-8 unless a
    /// byte-order mark says otherwise).
    /// </summary>
    private static string ReadText(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using var bytes = new MemoryStream();
        var chunk = new byte[64 << 10];
        int read;
        while ((read = file.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxFileBytes + 1L - bytes.Length))) > 0)
        {
            bytes.Write(chunk, 0, read);
        }

        if (bytes.Length > MaxFileBytes)
        {
            throw new InvalidDataException("The SDK script \"" + path + "\" is larger than " + (MaxFileBytes >> 20) + " MiB, the most a script may hold");
        }

        bytes.Position = 0;
        using var reader = new StreamReader(bytes, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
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
                            script.Answers[Request(request.Name, "\"answers\"")] = ReadAnswers(request.Name, request.Value);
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
    }

    private static EmulatedSdkAnswer[] ReadAnswers(string request, JsonElement value) => value.ValueKind == JsonValueKind.Array
        ? [.. value.EnumerateArray().Select(item => ReadAnswer(request, item))]
        : [ReadAnswer(request, value)];

    private static EmulatedSdkAnswer ReadAnswer(string request, JsonElement value)
    {
        var where = "an answer to \"" + request + "\"";
        var answer = new EmulatedSdkAnswer();
        var codeGiven = false;
        var contentGiven = false;
        foreach (var member in Expect(value, JsonValueKind.Object, where).EnumerateObject())
        {
            answer = member.Name switch
            {
                "content" => answer with { Content = Content(member, where) },
                "code" => answer with { Code = Whole(member, where) },
                "error" => answer with { Error = Text(member, where) },
                "method" => answer with { Method = Text(member, where) },
                "delayMs" => answer with { DelayMs = Whole(member, where) },
                "times" => answer with { Times = AtLeastOne(member, where) },
                "none" => answer with { Silent = Flag(member, where) },
                "omitContent" => answer with { OmitContent = Flag(member, where) },
                "raw" => answer with { Raw = Text(member, where) },
                _ => throw new InvalidDataException("unknown member \"" + member.Name + "\" in " + where),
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
        const string Where = "an event";
        string? name = null;
        var data = string.Empty;
        var after = "initComplete";
        var delay = 0;
        foreach (var member in Expect(value, JsonValueKind.Object, Where).EnumerateObject())
        {
            switch (member.Name)
            {
                case "name": name = Text(member, Where); break;
                case "data": data = Text(member, Where); break;
                case "after": after = Request(Text(member, Where), "\"after\" of an event"); break;
                case "delayMs": delay = Whole(member, Where); break;
                default: throw new InvalidDataException("unknown member \"" + member.Name + "\" in " + Where);
            }
        }

        return string.IsNullOrEmpty(name)
            ? throw new InvalidDataException("an event without \"name\"")
            : new EmulatedSdkEvent(name, data, after, delay);
    }

    private static string Request(string name, string where) => EmulatedPlatformSdk.IsRequest(name)
        ? name
        : throw new InvalidDataException("unknown request \"" + name + "\" in " + where + " (the requests are " + string.Join(", ", EmulatedPlatformSdk.RequestNames.Select(n => "\"" + n + "\"")) + ")");

    // What the bridge can take as content: a record's JSON object, a flag, or a text sent as the content itself.
    private static string Content(JsonProperty member, string where) => member.Value.ValueKind switch
    {
        JsonValueKind.String => member.Value.GetString()!,
        JsonValueKind.Object or JsonValueKind.True or JsonValueKind.False => JsonSerializer.Serialize(member.Value),
        _ => throw Invalid(member, where, "a JSON object, true, false or a text"),
    };

    private static int Whole(JsonProperty member, string where) =>
        member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var number) ? number : throw Invalid(member, where, "a whole number");

    private static int AtLeastOne(JsonProperty member, string where) =>
        Whole(member, where) is var times and >= 1 ? times : throw Invalid(member, where, "at least 1");

    private static string Text(JsonProperty member, string where) =>
        member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : throw Invalid(member, where, "a text");

    private static bool Flag(JsonProperty member, string where) => member.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Invalid(member, where, "true or false"),
    };

    private static InvalidDataException Invalid(JsonProperty member, string where, string expected) =>
        new("\"" + member.Name + "\" in " + where + " must be " + expected + ", not " + member.Value.ValueKind switch
        {
            JsonValueKind.Number => member.Value.GetRawText(),
            JsonValueKind.String => "a text",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            _ => member.Value.GetRawText(),
        });

    private static JsonElement Expect(JsonElement value, JsonValueKind kind, string what) =>
        value.ValueKind == kind ? value : throw new InvalidDataException(what + " must be a JSON " + kind.ToString().ToLowerInvariant());
}
