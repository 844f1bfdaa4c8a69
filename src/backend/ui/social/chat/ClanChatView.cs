/*
 * Opens the chat room that has the clan's id each time the view is activated; SetClanID must come
 * before that, because it only stores the id and the message template and opens nothing itself.
 */
using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>The clan's room, named by the clan's id, in the clan window.</summary>
public sealed class ClanChatView : Behaviour, ISetClan
{
    private IOrvikChat? chat_;

    public ChatView? ChatView { get; set; }
    public string ClanID { get; private set; } = "";

    public IOrvikChat ChatModule { get => chat_ ??= OrvikModule.Get<OrvikChat>(); set => chat_ = value; }

    public void SetClanID(string clanID)
    {
        ClanID = clanID ?? "";
        ChatView?.SetMessagePrefab(OrvikScriptable.Get<ChatPrefabs>().ClanChatMessage);
    }

    protected override void OnActivated()
    {
        if (ClanID.Length > 0 && ChatView is not null) ChatView.Init(ChatModule.GetOrCreateChatByID(ClanID));
    }
}
