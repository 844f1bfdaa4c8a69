using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The private chat with one player inside the friends window; opening it marks that dialog as read.</summary>
public sealed class PrivateMessageView : Behaviour
{
    private IOrvikChat? chat_;

    public ChatView? ChatView { get; set; }
    public string UserID { get; private set; } = "";
    public Label? Title { get; set; }
    public AvatarDrawer? Avatar { get; set; }

    public IOrvikChat ChatModule { get => chat_ ??= OrvikModule.Get<OrvikChat>(); set => chat_ = value; }

    public void Setup(string userID, string? userName = null)
    {
        UserID = userID ?? "";
        if (Title is not null) LabelFit.Fit(Title, RichText.Escape(userName ?? ""), Title.Rect.SizeDelta.X, Title.FontSize, 16);
        Avatar?.SetName(userName);
        Avatar?.SetClickable(UserID);
        Avatar?.LoadProfileAvatar(UserID);
        if (UserID.Length == 0 || ChatView is null) return;
        var chat = ChatModule.GetOrCreateChatWithUser(UserID);
        ChatView.SetMessagePrefab(OrvikScriptable.Get<ChatPrefabs>().BubbleChatMessage);
        ChatView.Init(chat);
        ChatModule.ClearUnreadMessageWithUser(UserID, null);
    }

    protected override void OnDeactivated()
    {
        // What came in while the chat was open has been read too.
        if (UserID.Length > 0) ChatModule.ClearUnreadMessageWithUser(UserID, null);
        UserID = "";
    }
}
