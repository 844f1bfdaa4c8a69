/*
 * Sizes and places one message row for a recycling list. ChatScroller calls Measure on an inactive
 * copy of the row to learn its height, and Display later fills a visible row. Both go through
 * Layout, so the height reserved for a row and the height of its bubble follow the same
 * calculation. Rows are reused for other messages, so Display sets position, colours and
 * visibility for both kinds of sender each time.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// A chat bubble: the player's own messages on the right in green, everybody else's on the left with
/// their picture, each with the sender's name and the time. The bubble is as wide as its text needs (up
/// to <see cref="MaxBubbleWidth"/>) and as tall as the wrapped text.
/// </summary>
public sealed class BubbleChatMessage : Behaviour, IScrollableItem<MessageBody>, IMeasuredRow<MessageBody>
{
    public const string TimeFormat = "MM/dd/yyyy H:mm";
    public static readonly Color MineText = UiTheme.Hex("#14301A");

    public Label? Body { get; set; }
    public Label? Nickname { get; set; }
    public Label? Date { get; set; }
    public Image? Bubble { get; set; }
    public AvatarDrawer? Avatar { get; set; }
    public Button? NameButton { get; set; }
    public MessageBody? Message { get; private set; }

    public float MaxBubbleWidth { get; set; } = 520f;
    public float AvatarSize { get; set; } = 36f;
    public float AvatarGap { get; set; } = 10f;
    public float PadX { get; set; } = 14f;
    public float PadTop { get; set; } = 8f;
    public float PadBottom { get; set; } = 10f;
    public float HeaderHeight { get; set; } = 22f;
    /// <summary>The row's height with one line of text.</summary>
    public float DefaultRowSize { get; set; } = 66f;
    public Color OtherColor { get; set; } = Theme.PanelRaised;

    protected override void OnCreated() => NameButton?.Clicked.AddListener(OpenSender);

    /// <summary>A stored time as the player's local "MM/dd/yyyy H:mm"; empty when it cannot be read.</summary>
    public static string FormatTime(string? stamp) =>
        DateTimeOffset.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
            ? t.ToLocalTime().ToString(TimeFormat, CultureInfo.InvariantCulture)
            : "";

    private void Fill(MessageBody m)
    {
        if (Nickname is not null) Nickname.Text = ChatUtils.ForLabel(string.IsNullOrEmpty(m.SenderName) ? OrvikConstants.UnknownName : m.SenderName);
        if (Date is not null) Date.Text = FormatTime(m.TimeStamp);
        if (Body is not null) Body.Text = ChatUtils.ForLabel(m.Body);
    }

    /// <summary>
    /// Widest text the bubble may hold. With the default sizes and a row of 400, another player's
    /// message gets 400 - 46 - 28 = 326 and the player's own 400 - 18 - 28 = 354; in a wide row the
    /// limit is 520 - 28 = 492. It never falls below 80, even in a very narrow row.
    /// </summary>
    private float TextRoom(float rowWidth, bool mine) =>
        MathF.Max(80, MathF.Min(MaxBubbleWidth, rowWidth - (mine ? AvatarSize * 0.5f : AvatarSize + AvatarGap)) - 2 * PadX);

    /// <summary>Width of the text inside the bubble and the bubble's height, for this message at this row width.</summary>
    private (float TextWidth, float Height) Layout(MessageBody m, float rowWidth)
    {
        // The labels must hold this message before their preferred widths are read, or the
        // previous message would be measured.
        Fill(m);
        float room = TextRoom(rowWidth, m.IsMine);
        // Name and time share one line, so a short text still gets a bubble wide enough for both,
        // with 14 units between them, as far as the room allows.
        float header = (Nickname?.PreferredWidth ?? 0) + 14 + (Date?.PreferredWidth ?? 0);
        float body = Body?.PreferredWidth ?? 0;
        float textWidth = MathF.Min(room, MathF.Max(header, body));
        float bodyHeight = Body is null ? 0 : TextLayout.Measure(Body.LinesFor(textWidth)).Y;
        return (textWidth, MathF.Ceiling(PadTop + HeaderHeight + bodyHeight + PadBottom));
    }

    /// <summary>
    /// A body 20 units high needs 8 + 22 + 20 + 10 = 60, so the row keeps its default 66; a body of
    /// 60 makes it 100.
    /// </summary>
    public float Measure(MessageBody data, float rowWidth) => MathF.Max(DefaultRowSize, Layout(data, rowWidth).Height);

    public void Display(MessageBody data)
    {
        Message = data;
        bool mine = data.IsMine;
        var rect = GetComponent<UIRect>();
        var parent = rect?.Parent;
        // For a row stretched across its parent, SizeDelta.X is the difference from the parent's
        // width, so the sum is the row's own width.
        float rowWidth = rect is null || parent is null ? MaxBubbleWidth : parent.Rect.Width + rect.SizeDelta.X;
        var (textWidth, height) = Layout(data, rowWidth);
        float width = textWidth + 2 * PadX;
        if (Bubble is not null)
        {
            var r = Bubble.Rect;
            // Anchor and pivot share the same top corner, so the bubble grows inwards from its
            // side and downwards. Other players' bubbles start 46 units in by default, which
            // leaves the avatar its place.
            r.AnchorMin = new Vector2(mine ? 1 : 0, 1);
            r.AnchorMax = r.AnchorMin;
            r.Pivot = new Vector2(mine ? 1 : 0, 1);
            r.AnchoredPosition = new Vector2(mine ? 0 : AvatarSize + AvatarGap, 0);
            r.SizeDelta = new Vector2(width, height);
            Bubble.Color = mine ? ChatUtils.GetMineBubbleColor() : OtherColor;
        }
        var text = mine ? MineText : Theme.Text;
        if (Body is not null)
        {
            Body.Color = text;
            // Slightly larger than measured, so the text does not wrap earlier than Layout
            // assumed.
            Body.Rect.PlaceTopLeft(PadX, PadTop + HeaderHeight, textWidth + 1, height - PadTop - HeaderHeight - PadBottom + 2);
        }
        if (Nickname is not null)
        {
            Nickname.Color = mine ? MineText : Theme.Accent;
            // The name gets what the time leaves of the line, less a gap of 10, and at least 10
            // units.
            Nickname.Rect.PlaceTopLeft(PadX, PadTop, MathF.Max(10, textWidth - (Date?.PreferredWidth ?? 0) - 10), HeaderHeight);
            LabelFit.Fit(Nickname, Nickname.Text, Nickname.Rect.SizeDelta.X, Nickname.FontSize, Nickname.FontSize);
        }
        if (Date is not null)
        {
            Date.Color = mine ? MineText.WithAlpha(0.7f) : Theme.TextDim;
            Date.Rect.PlaceTopLeft(PadX + textWidth - Date.PreferredWidth, PadTop, Date.PreferredWidth + 1, HeaderHeight);
        }
        if (NameButton is not null) NameButton.Rect.PlaceTopLeft(0, 0, width, PadTop + HeaderHeight);
        // Set in both directions, because this row may have shown the other kind of message
        // before.
        NameButton?.SceneObject.SetActive(!mine);
        if (Avatar is not null)
        {
            Avatar.SceneObject.SetActive(!mine);
            if (!mine)
            {
                Avatar.SetName(data.SenderName);
                Avatar.SetClickable(data.SenderID);
                Avatar.LoadProfileAvatar(data.SenderID);
            }
        }
    }

    private void OpenSender()
    {
        // Reads the message at the moment of the click, so the one listener added in OnCreated
        // follows the row through its reuse.
        if (Message is { } m) new PopupViewer().ShowUserInfo(m.SenderID);
    }

    protected override void OnDestroyed() => NameButton?.Clicked.RemoveListener(OpenSender);
}
