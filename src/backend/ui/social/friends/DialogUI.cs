/*
 * Shows one private dialog and passes clicks on to ClickAction with the other player's id and
 * name. Display writes the whole row from the dialog object. The row also listens to the chat's
 * OnUnreadMessageClear, so its badge disappears when that dialog's messages are cleared, without
 * reloading the list.
 */
using System.Globalization;
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>A private dialog's row: the other player, the last message and the unread count.</summary>
public sealed class DialogUI : Behaviour, IScrollableItem<MessageDialogObject>
{
    private IOrvikChat? chat_;

    public Label? DisplayName { get; set; }
    public Label? Message { get; set; }
    public Label? BadgeCount { get; set; }
    public SceneObject? BadgeBody { get; set; }
    public Label? TimeLabel { get; set; }
    public AvatarDrawer? Avatar { get; set; }
    public Button? Button { get; set; }
    public MessageDialogObject? Dialog { get; private set; }
    public Action<string, string>? ClickAction { get; set; }

    public IOrvikChat Chat { get => chat_ ??= OrvikModule.Get<OrvikChat>(); set => chat_ = value; }

    protected override void OnCreated()
    {
        Chat.OnUnreadMessageClear += OnCleared;
        Button?.Clicked.AddListener(Click);
    }

    /// <summary>
    /// Reads the count from text and never returns less than zero: "7" gives 7, while "-3", "abc"
    /// and an empty text give 0.
    /// </summary>
    public static int Unread(MessageDialogObject d) =>
        int.TryParse(d.UnreadCount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;

    public void Display(MessageDialogObject dialog)
    {
        Dialog = dialog;
        var name = dialog.UserName.Length > 0 ? dialog.UserName : OrvikConstants.UnknownName;
        if (DisplayName is not null) LabelFit.Fit(DisplayName, RichText.Escape(name), DisplayName.Rect.SizeDelta.X, DisplayName.FontSize, 14);
        // Line breaks become spaces, so a message of several lines doesn't spread over the row.
        if (Message is not null) LabelFit.Fit(Message, RichText.Escape(dialog.LastMessage.ReplaceLineEndings(" ")), Message.Rect.SizeDelta.X, Message.FontSize, Message.FontSize);
        // UpdateTime is taken as Unix milliseconds and shown in local time; text that isn't a
        // positive number leaves the label empty.
        if (TimeLabel is not null) TimeLabel.Text = long.TryParse(dialog.UpdateTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) && ms > 0
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime().ToString(BubbleChatMessage.TimeFormat, CultureInfo.InvariantCulture)
            : "";
        int unread = Unread(dialog);
        BadgeBody?.SetActive(unread > 0);
        // 120 unread messages show as "99+", 99 as "99". For zero the badge body is already
        // hidden.
        if (BadgeCount is not null) BadgeCount.Text = unread > 99 ? "99+" : dialog.UnreadCount;
        if (Avatar is not null)
        {
            Avatar.SetName(name);
            Avatar.SetClickable(dialog.UserID);
            Avatar.LoadProfileAvatar(dialog.UserID);
        }
    }

    public void Click()
    {
        if (Dialog is { } d) ClickAction?.Invoke(d.UserID, d.UserName);
    }

    private void OnCleared(string userID)
    {
        // Every row hears every clearing, so rows of other players have to ignore it.
        if (Dialog is not { } d || !string.Equals(d.UserID, userID, StringComparison.Ordinal)) return;
        // The count is changed in the dialog object itself, so displaying that object again keeps
        // the badge hidden.
        d.UnreadCount = "0";
        Display(d);
    }

    protected override void OnDestroyed()
    {
        // The chat outlives the row; without this its event would go on calling a destroyed row.
        Chat.OnUnreadMessageClear -= OnCleared;
        Button?.Clicked.RemoveListener(Click);
    }
}
