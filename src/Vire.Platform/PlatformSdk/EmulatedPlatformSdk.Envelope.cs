using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vire.Platform.PlatformSdk;

public sealed partial class EmulatedPlatformSdk
{
    /// <summary>The answer envelope as the SDK writes it: one compact JSON object.</summary>
    private static class Envelope
    {
        private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        public static string Write(int code, string method, string error, string? content, string callbackId)
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, Options))
            {
                writer.WriteStartObject();
                writer.WriteNumber("code", code);
                writer.WriteString("method", method);
                writer.WriteString("error", error);
                if (content is not null)
                {
                    writer.WriteString("content", content);
                }

                writer.WriteString("callback_id", callbackId);
                writer.WriteBoolean("repeat", false);
                writer.WriteEndObject();
            }

            return Encoding.UTF8.GetString(buffer.ToArray());
        }
    }
}
