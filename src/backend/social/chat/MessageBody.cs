using System.Text.Json.Serialization;

namespace Orvik;

/// <summary>
/// One chat message, also its stored JSON form. The backend rewrites the sender and the time
/// of every stored message, so <see cref="SenderID"/> and <see cref="SenderName"/> of a message
/// read back are what the backend saw; <see cref="Body"/> and <see cref="SenderName"/> are still
/// another player's text and are escaped before they go into a rich-text label.
/// </summary>
public sealed class MessageBody
{
    /// <summary>A new GUID in its 36-character lowercase form; also the row key.</summary>
    public string ID { get; set; } = "";
    public string Body { get; set; } = "";
    public string SenderID { get; set; } = "";
    public string SenderName { get; set; } = "";
    /// <summary>Set on reading, from the row's storage time.</summary>
    public string TimeStamp { get; set; } = "";

    [JsonIgnore]
    public bool IsMine => SenderID.Length > 0 && string.Equals(SenderID, OrvikModule.Get<OrvikProfile>().PlayerID, StringComparison.Ordinal);

    public static MessageBody SimpleFromText(string text)
    {
        var profile = OrvikModule.Get<OrvikProfile>();
        return new MessageBody
        {
            ID = Guid.NewGuid().ToString("D"),
            Body = text,
            SenderID = profile.PlayerID,
            SenderName = profile.DisplayName,
        };
    }
}
