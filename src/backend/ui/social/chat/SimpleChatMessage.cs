using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// One line of chat: "[name] text", the player's own in orange. The row grows with the text; a click
/// on the row opens the sender's card. The sender's name and text are escaped, so markup shows as typed.
/// </summary>
public sealed class SimpleChatMessage : Behaviour, IScrollableItem<MessageBody>, IMeasuredRow<MessageBody>
{
    public Label? Body { get; set; }
    public Button? NameButton { get; set; }
    public MessageBody? Message { get; private set; }
    /// <summary>The row's height with one line of text.</summary>
    public float DefaultSize { get; set; } = 34f;
    /// <summary>Room around the text inside the row (left plus right, top plus bottom).</summary>
    public float TextInsetX { get; set; } = 20f;
    public float TextInsetY { get; set; } = 10f;

    protected override void OnCreated() => NameButton?.Clicked.AddListener(OpenSender);

    public static string TextOf(MessageBody m)
    {
        var text = ChatUtils.ConvertNickname(m.SenderName) + " " + ChatUtils.ForLabel(m.Body);
        return m.IsMine ? "<color=orange>" + text + "</color>" : text;
    }

    public void Display(MessageBody data)
    {
        Message = data;
        if (Body is not null) Body.Text = TextOf(data);
    }

    public float Measure(MessageBody data, float rowWidth)
    {
        if (Body is null) return DefaultSize;
        Body.Text = TextOf(data);
        float h = Sideways.Engine.UI.TextLayout.Measure(Body.LinesFor(rowWidth - TextInsetX)).Y + TextInsetY;
        return MathF.Max(DefaultSize, MathF.Ceiling(h));
    }

    private void OpenSender()
    {
        if (Message is { } m) new PopupViewer().ShowUserInfo(m.SenderID);
    }

    protected override void OnDestroyed() => NameButton?.Clicked.RemoveListener(OpenSender);
}
