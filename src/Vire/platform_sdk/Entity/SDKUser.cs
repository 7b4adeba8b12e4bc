/*
 * Holds one account with its tokens, third-party bindings and identity state, and renders it as
 * one log line. ToString pulls in the text forms of SDKUserInfo and SDKUserIdentity, so a change
 * to either changes this line too.
 */
using System.Globalization;
using System.Text;
using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Entity;

/// <summary>The logged-in account, as the platform SDK reports it.</summary>
public sealed class SDKUser : ISDKClass
{
    public string? acc_id { get; set; } = "";

    public string? acc_token { get; set; } = "";

    public List<SDKUserInfo?>? bindings { get; set; }

    public int expireTime { get; set; }

    public SDKUserIdentity? identity { get; set; }

    public bool is_reg { get; set; }

    public string? briskId { get; set; } = "";

    public string? briskToken { get; set; } = "";

    public string? open_id { get; set; } = "";

    public int server_time { get; set; }

    /// <summary>Every member for log lines, with both tokens masked, and any token carried in another text.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("acc_id: ").Append(KelvoSDKTokenMask.Mask(acc_id));
        // The member is itself a token, so it goes through KelvoSDKMask; the other texts go
        // through KelvoSDKTokenMask, which looks for tokens carried inside them.
        text.Append(" acc_token: ").Append(KelvoSDKMask.Mask(acc_token));
        // A null list shows as "null", an empty one as nothing. A null entry adds no text but
        // keeps its " and ".
        text.Append(" bindings: ").Append(bindings is null ? "null" : string.Join(" and ", bindings));
        text.Append(" expireTime: ").Append(expireTime.ToString(CultureInfo.InvariantCulture));
        // A null identity leaves nothing after the label.
        text.Append(" identity: ").Append(identity);
        text.Append(" is_reg: ").Append(is_reg.ToString(CultureInfo.InvariantCulture));
        text.Append(" briskId: ").Append(KelvoSDKTokenMask.Mask(briskId));
        text.Append(" briskToken: ").Append(KelvoSDKMask.Mask(briskToken));
        text.Append(" open_id: ").Append(KelvoSDKTokenMask.Mask(open_id));
        text.Append(" server_time: ").Append(server_time.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
