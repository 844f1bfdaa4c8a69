using System.Globalization;
using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// A chat room on screen: the history when it opens, then each new message as the room's polling
/// delivers it, and a field to write in. The player's own message shows when the room delivers it back,
/// like everybody else's, so what is on screen is what the others see.
/// </summary>
public sealed class ChatView : Behaviour
{
    private readonly HashSet<string> shown_ = new(StringComparer.Ordinal);
    private IProfile? profile_;

    public TextInput? MessageInput { get; set; }
    public ChatScroller? Scroller { get; set; }
    public IChat? Chat { get; private set; }
    public bool IsInited { get; private set; }
    public ObjectTemplate? MessagePrefab { get; set; }
    /// <summary>"No messages yet", shown while the room is empty.</summary>
    public SceneObject? EmptyHint { get; set; }
    /// <summary>The "new messages below" button, shown while the player reads further up.</summary>
    public Button? NewBelowButton { get; set; }
    /// <summary>True once the room's history has been shown.</summary>
    public bool IsLoaded { get; private set; }

    public IProfile Profile { get => profile_ ??= OrvikModule.Get<OrvikProfile>(); set => profile_ = value; }

    protected override void OnCreated()
    {
        MessagePrefab ??= OrvikScriptable.Get<ChatPrefabs>().SimpleChatMessage;
        MessageInput?.Submitted.AddListener(_ => SendMessage());
        NewBelowButton?.Clicked.AddListener(() => Scroller?.SetScrollPosition(0));
    }

    public void SetMessagePrefab(ObjectTemplate? template)
    {
        if (template is not null) MessagePrefab = template;
    }

    public void Init(IChat chat)
    {
        // Another room shown here before lets go of it first, or its polling would go on for nobody.
        if (Chat is not null && !ReferenceEquals(Chat, chat)) Dispose();
        if (ReferenceEquals(Chat, chat) && IsInited) return;
        Chat = chat;
        IsInited = true;
        IsLoaded = false;
        shown_.Clear();
        EmptyHint?.SetActive(false);
        chat.AddOnNewMessageListener(OnNewMessage);
        chat.GetMessages(r =>
        {
            if (!ReferenceEquals(Chat, chat) || IsDestroyed) return;
            if (!r.IsSuccess)
            {
                Log.Warning($"Could not load the chat {chat.ChatID}: {r.Error.Message}");
                return;
            }
            var list = r.List ?? [];
            shown_.Clear();
            foreach (var m in list) shown_.Add(m.ID);
            if (Scroller is not null && MessagePrefab is not null)
            {
                Scroller.SetPoolCount(Math.Min(chat.LoadMessagedAtStart, 24));
                Scroller.Spawn(MessagePrefab, list);
                Scroller.SetScrollPosition(0);
            }
            IsLoaded = true;
            EmptyHint?.SetActive(list.Count == 0);
        });
    }

    private void OnNewMessage(MessageBody message)
    {
        if (!IsInited || !shown_.Add(message.ID)) return;
        EmptyHint?.SetActive(false);
        if (Scroller is { IsInited: true }) Scroller.PushNewMessage(message);
    }

    /// <summary>The messages on screen, oldest first.</summary>
    public IReadOnlyList<MessageBody> Messages => Scroller?.List ?? [];

    public void SendMessage()
    {
        if (!IsInited || Chat is null || MessageInput is null) return;
        var text = MessageInput.Text.Trim();
        if (text.Length == 0) return;
        MessageInput.Text = "";
        var chat = Chat;
        var message = new MessageBody { ID = Guid.NewGuid().ToString("D"), Body = text, SenderID = Profile.PlayerID, SenderName = Profile.DisplayName };
        chat.SendMessage(message, r =>
        {
            if (r.IsSuccess || IsDestroyed) return;
            // A message that did not go out is given back, not lost.
            if (MessageInput.Text.Length == 0 && ReferenceEquals(Chat, chat)) MessageInput.Text = text;
            new PopupViewer().ShowFabError(r.Error);
        });
    }

    protected override void OnLateFrame()
    {
        if (NewBelowButton is null || Scroller is null) return;
        bool show = Scroller.UnseenBelow > 0;
        if (NewBelowButton.SceneObject.ActiveSelf != show) NewBelowButton.SceneObject.SetActive(show);
        if (show && NewBelowButton.GetComponentInChildren<Label>() is { } l)
            l.Text = Scroller.UnseenBelow.ToString(CultureInfo.InvariantCulture) + (Scroller.UnseenBelow == 1 ? " new message" : " new messages");
    }

    /// <summary>Lets go of the room: hides the rows, stops listening and, when nobody else listens, drops the room's messages.</summary>
    public void Dispose()
    {
        Scroller?.HideAll();
        IsInited = false;
        IsLoaded = false;
        shown_.Clear();
        if (Chat is { } chat)
        {
            chat.RemoveOnNewMessageListener(OnNewMessage);
            if (chat is ChatInstance { NewMessageAction: null } room) room.Dispose();
        }
        Chat = null;
    }

    protected override void OnDeactivated() => Dispose();
    protected override void OnDestroyed() => Dispose();
}
