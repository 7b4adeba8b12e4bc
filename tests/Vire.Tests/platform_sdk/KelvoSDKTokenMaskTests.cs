using BriskKelvoSDK.Common;

namespace Vire.Tests.platform_sdk;

/// <summary>What the one masking rule hides, however the text spells the tokens, and what it leaves exactly as it was.</summary>
public sealed class KelvoSDKTokenMaskTests
{
    private const string M = KelvoSDKMask.Text;

    public static TheoryData<string, string, string> Spellings => new()
    {
        { "plain", """{"acc_id":"7","acc_token":"t1","briskToken":"t2"}""", $$"""{"acc_id":"7","acc_token":"{{M}}","briskToken":"{{M}}"}""" },
        { "other letter case", """{"Acc_Token":"t1","BRISKTOKEN":"t2"}""", $$"""{"Acc_Token":"{{M}}","BRISKTOKEN":"{{M}}"}""" },
        { "escaped key", """{"acc\u005ftoken":"t1","\u0062riskToken":"t2"}""", $$"""{"acc\u005ftoken":"{{M}}","\u0062riskToken":"{{M}}"}""" },
        { "white space around the colon", "{\"acc_token\" \t\r\n: \n\"t1\"}", $"{{\"acc_token\" \t\r\n: \n\"{M}\"}}" },
        { "escapes in the value", """{"acc_token":"a\"b\\c\/d\u00e9"}""", $$"""{"acc_token":"{{M}}"}""" },
        { "number and object values", """{"briskToken":12345,"acc_token":{"x":[1]}}""", $$"""{"briskToken":{{M}},"acc_token":{{M}}}""" },
        { "empty and null stay", """{"acc_token":"","briskToken":null}""", """{"acc_token":"","briskToken":null}""" },
        { "other keys stay", """{"acc_token_ttl":"60","my_acc_token":"v","token":"w"}""", """{"acc_token_ttl":"60","my_acc_token":"v","token":"w"}""" },
        { "letters beyond ASCII before the token", """{"name":"😀𠮷李","acc_token":"t1"}""", $$"""{"name":"😀𠮷李","acc_token":"{{M}}"}""" },
        { "json in a string", """{"code":200,"content":"{\"acc_token\":\"t1\"}"}""", $$"""{"code":200,"content":"{\"acc_token\":\"{{M}}\"}"}""" },
        { "json in a string, quotes as \\u0022", """{"content":"{\u0022acc_token\u0022:\u0022t1\u0022}"}""", $$"""{"content":"{\u0022acc_token\u0022:\u0022{{M}}\u0022}"}""" },
        { "json in a string, escaped key and white space", """{"content":"{\"Acc\\u005Ftoken\"\t :\n\"t1\"}"}""", $$"""{"content":"{\"Acc\\u005Ftoken\"\t :\n\"{{M}}\"}"}""" },
        { "json in a string in a string", """{"content":"{\"eventData\":\"{\\\"briskToken\\\":\\\"t2\\\"}\"}"}""", $$"""{"content":"{\"eventData\":\"{\\\"briskToken\\\":\\\"{{M}}\\\"}\"}"}""" },
        { "escaped value in a string", """{"content":"{\"acc_token\":\"ab\\\/cd\\u0022e\"}"}""", $$"""{"content":"{\"acc_token\":\"{{M}}\"}"}""" },
        { "not json", """eventName: switchAccountEvent, eventData: {"acc_token" : "t1", "briskToken":t2}""", $$"""eventName: switchAccountEvent, eventData: {"acc_token" : "{{M}}", "briskToken":{{M}}}""" },
        { "not json, cut off", """{"acc_token":"t1""", $$"""{"acc_token":"{{M}}""" },
        { "not json, escaped", """prefix {\"acc\\u005ftoken\"\t:\"t1\", \u0022briskToken\u0022 : \u0022t2\u0022 suffix""", $$"""prefix {\"acc\\u005ftoken\"\t:\"{{M}}\", \u0022briskToken\u0022 : \u0022{{M}}\u0022 suffix""" },
        { "single quotes", "{'acc_token':'t1', 'BriskToken' : 't2'}", $"{{'acc_token':'{M}', 'BriskToken' : '{M}'}}" },
        { "single quotes, escapes in the value", @"{'acc_token':'a\'b\\c', 'x':'y'}", $"{{'acc_token':'{M}', 'x':'y'}}" },
        { "single-quoted key, double-quoted or bare value", """{'acc_token':"t1",'briskToken':t2}""", $$"""{'acc_token':"{{M}}",'briskToken':{{M}}}""" },
        { "single quotes in a json string", """{"content":"{'acc_token':'t1'}"}""", $$"""{"content":"{'acc_token':'{{M}}'}"}""" },
        { "single quotes as \\u0027 in a json string", """{"content":"{\u0027acc_token\u0027:\u0027t1\u0027}"}""", $$"""{"content":"{\u0027acc_token\u0027:\u0027{{M}}\u0027}"}""" },
        { "login error text", """login failed: {"acc_token":"t1"} expired""", $$"""login failed: {"acc_token":"{{M}}"} expired""" },
        { "url-encoded", "login failed: %7B%22acc_token%22%3A%22t1%22%7D", $"login failed: %7B%22acc_token%22%3A%22{M}%22%7D" },
        { "url-encoded, lower-case hex", "%7b%22Acc_Token%22%3a%22t1%22%2c%22briskToken%22%3a%22t2%22%7d", $"%7b%22Acc_Token%22%3a%22{M}%22%2c%22briskToken%22%3a%22{M}%22%7d" },
        { "url-encoded, escapes in the value", "%22acc_token%22%3A%20%22a%2Fb%25c%22", $"%22acc_token%22%3A%20%22{M}%22" },
        { "url-encoded as a form, + for a space", "%7B%22acc_token%22+%3A+%22t1+t2%22%7D", $"%7B%22acc_token%22+%3A+%22{M}%22%7D" },
        { "url-encoded twice", "%257B%2522acc_token%2522%253A%2522t1%2522%257D", $"%257B%2522acc_token%2522%253A%2522{M}%2522%257D" },
        { "url-encoded single quotes", "%27acc_token%27:%27t1%27", $"%27acc_token%27:%27{M}%27" },
        { "html &quot;", "&quot;acc_token&quot;:&quot;t1&quot;", $"&quot;acc_token&quot;:&quot;{M}&quot;" },
        { "html &#34;, white space", "{&#34;briskToken&#34; : &#34;t2&#34;}", $"{{&#34;briskToken&#34; : &#34;{M}&#34;}}" },
        { "html &#x22; in either case", "{&#x22;acc_token&#X22;:&#x0022;t1&#x22;}", $"{{&#x22;acc_token&#X22;:&#x0022;{M}&#x22;}}" },
        { "html single quotes", "&apos;acc_token&apos;:&#39;t1&#39;", $"&apos;acc_token&apos;:&#39;{M}&#39;" },
        { "html escaped twice", "&amp;quot;acc_token&amp;quot;:&amp;quot;t1&amp;quot;", $"&amp;quot;acc_token&amp;quot;:&amp;quot;{M}&amp;quot;" },
        { "url-encoded in a json string", """{"code":500,"error":"%7B%22acc_token%22%3A%22t1%22%7D"}""", $$"""{"code":500,"error":"%7B%22acc_token%22%3A%22{{M}}%22%7D"}""" },
        { "html-escaped in a json string", """{"error":"&quot;briskToken&quot;:&quot;t2&quot;"}""", $$"""{"error":"&quot;briskToken&quot;:&quot;{{M}}&quot;"}""" },
        { "percent signs and ampersands without a secret stay", "100%22 done & &quot;acc_id&quot;:&quot;7&quot; &#x;&#99999999; %zz", "100%22 done & &quot;acc_id&quot;:&quot;7&quot; &#x;&#99999999; %zz" },
        { "mismatched quotes stay", """{'acc_token":"t1"}""", """{'acc_token":"t1"}""" },
        { "an apostrophe alone stays", "the acc_token's owner can't sign in", "the acc_token's owner can't sign in" },
        { "not json, a bare word", "acc_token expired", "acc_token expired" },
        { "no secret at all", """{"acc_id" : "7", "note":"acc_token\/briskToken"}""", """{"acc_id" : "7", "note":"acc_token\/briskToken"}""" },
    };

    [Theory]
    [MemberData(nameof(Spellings))]
    public void Only_the_values_of_the_secret_keys_are_replaced(string spelling, string text, string shown)
    {
        Assert.True(shown == KelvoSDKTokenMask.Mask(text), spelling + ": " + KelvoSDKTokenMask.Mask(text));
        Assert.Equal(shown, KelvoSDKTokenMask.Mask(shown));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("\"")]
    [InlineData("\\")]
    [InlineData("\"acc_token\":\"\\")]
    public void Odd_texts_are_shown_without_fault(string? text)
    {
        var shown = KelvoSDKTokenMask.Mask(text);

        Assert.Equal(text is null ? null : text.Contains("acc_token", StringComparison.Ordinal) ? "\"acc_token\":\"" + M : text, shown);
    }
}
