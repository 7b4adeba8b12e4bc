using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vire.Platform.PlatformSdk;

public sealed partial class EmulatedPlatformSdk
{
    /// <summary>What a healthy SDK answers: a configuration, a sample user, common parameters, yes.</summary>
    private sealed class Samples
    {
        private readonly string _accessToken = Guid.NewGuid().ToString("N");
        private readonly string _briskToken = Guid.NewGuid().ToString("N");

        public string ContentFor(string method) => method switch
        {
            "initComplete" => """{"app_id":"100001","game_config":{"game_id":1001}}""",
            "startLogin" or "getUserInfo" or "switchAccount" => User(),
            "getCommonParam" => CommonParams(),
            "agreePrivilige" => Notice(method, string.Empty),
            _ => "true",
        };

        public string Notice(string name, string data) =>
            new JsonObject { ["eventName"] = name, ["eventData"] = data }.ToJsonString();

        private string User()
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            return new JsonObject
            {
                ["acc_id"] = "7100000001",
                ["acc_token"] = _accessToken,
                ["bindings"] = new JsonArray(new JsonObject { ["bind_type"] = "guest", ["user_id"] = "7100000001", ["user_name"] = "Sample Player" }),
                ["expireTime"] = (int)(now + (7 * 24 * 3600)),
                ["identity"] = new JsonObject { ["age_level"] = "adult", ["is_adult"] = true, ["is_rn"] = true },
                ["is_reg"] = false,
                ["briskId"] = "b7100000001",
                ["briskToken"] = _briskToken,
                ["open_id"] = "o7100000001",
                ["server_time"] = (int)now,
            }.ToJsonString();
        }

        private static string CommonParams() => JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["env_id"] = "emulated",
            ["game_id"] = "1001",
            ["app_channel"] = "emulator",
            ["app_version"] = "1.0.0",
            ["install_id"] = "install-0001",
            ["device_brand"] = "Vire",
            ["device_id"] = "device-0001",
            ["device_model"] = "Emulated Phone",
            ["device_type"] = "phone",
            ["language"] = "zh_CN",
            ["os_name"] = "android",
            ["os_version"] = "14",
            ["package"] = "com.vire.player",
            ["platform"] = "android",
            ["region"] = "cn",
            ["plat_app_id"] = "100001",
            ["user_id"] = "7100000001",
            ["plat_open_id"] = "o7100000001",
        });
    }
}
