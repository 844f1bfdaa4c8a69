/*
 * Shows another player's card and offers the friend, clan and chat actions that apply to that
 * player. Display stores the ids and fills the labels at once, then starts CheckFriendship and
 * CheckClanInvite, which hide their buttons and show them again only as replies arrive. Those
 * replies can come after the card shows someone else or is destroyed, so both checks compare the
 * player they asked about with the current UserID. Friend actions run the friendship check again
 * after they succeed.
 */
using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// Another player's card: name, level, experience and clan, with the friend buttons that fit the
/// friendship as it stands and, for a clan's admin looking at a player without a clan, an invite.
/// Every name here comes from another player and is escaped before it reaches a rich-text label.
/// </summary>
public sealed class UserInfoForm : Behaviour, IProfileCard
{
    public const string NoClan = "Not Exist";

    private IFriends? friends_;
    private IClan? clan_;
    private IProfile? profile_;
    /// <summary>
    /// Set by the first reply in CheckClanInvite and read by its second; InviteToClan asks for the
    /// clan afresh instead.
    /// </summary>
    private string ownClanID_ = "";

    public Label? DisplayName { get; set; }
    public Label? Level { get; set; }
    public Label? Exp { get; set; }
    public Label? Clan { get; set; }
    public SceneObject? AddToFriendBtn { get; set; }
    public SceneObject? RemoveFriendBtn { get; set; }
    public SceneObject? DeclineFriendBtn { get; set; }
    public SceneObject? InviteToClanBtn { get; set; }
    public SceneObject? ViewClanBtn { get; set; }
    /// <summary>Opens a private chat with the player; shown when the game has chat windows.</summary>
    public SceneObject? MessageBtn { get; set; }
    public AvatarDrawer? AvatarDrawer { get; set; }
    public OrvikGetProfileResult? CurrentInfo { get; private set; }
    public string UserID { get; private set; } = "";
    public string EntityID { get; private set; } = "";

    public IFriends Friends { get => friends_ ??= OrvikModule.Get<OrvikFriends>(); set => friends_ = value; }
    public IClan ClanModule { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }
    public IProfile Profile { get => profile_ ??= OrvikModule.Get<OrvikProfile>(); set => profile_ = value; }

    public void Display(OrvikGetProfileResult info)
    {
        CurrentInfo = info;
        // Missing ids become empty strings, which the length test in SendDirectMessage relies on.
        UserID = info.ProfileID ?? "";
        EntityID = info.EntityID ?? "";
        if (DisplayName is not null) LabelFit.Fit(DisplayName, RichText.Escape(info.DisplayName), 350, 28, 18);
        // Missing level data reads as "0 Level" and "0 XP"; an experience of 12500 reads as
        // "12,500 XP" whatever the system's culture.
        if (Level is not null) Level.Text = (info.LevelData?.CurrentLevel ?? 0).ToString(CultureInfo.InvariantCulture) + " Level";
        if (Exp is not null) Exp.Text = (info.LevelData?.CurrentExp ?? 0).ToString("N0", CultureInfo.InvariantCulture) + " XP";
        bool inClan = !string.IsNullOrEmpty(info.ClanData?.ClanID);
        ViewClanBtn?.SetActive(inClan);
        // inClan is true only when ClanData is present, which is what the null-forgiving access
        // depends on.
        if (Clan is not null) LabelFit.Fit(Clan, inClan ? RichText.Escape(info.ClanData!.ClanName) : NoClan, 270, 20, 15);
        AvatarDrawer?.SetName(info.DisplayName);
        AvatarDrawer?.LoadAvatarFromUrl(info.AvatarURL, UserID);
        // The resource is checked first, so the prefabs are fetched only in a game that has them.
        MessageBtn?.SetActive(Engine.Content.Exists(new Orvik.Scriptable.ChatPrefabs().ResourcePath) && Orvik.Scriptable.OrvikScriptable.Get<Orvik.Scriptable.ChatPrefabs>().SimpleChatView is not null);
        CheckFriendship();
        CheckClanInvite();
    }

    public void CheckFriendship()
    {
        // All three are hidden before asking, so a failed reply leaves no button from the previous
        // player or state.
        AddToFriendBtn?.SetActive(false);
        RemoveFriendBtn?.SetActive(false);
        DeclineFriendBtn?.SetActive(false);
        var shown = UserID;
        Friends.IsInFriends(shown, r =>
        {
            if (!r.IsSuccess || IsDestroyed || !string.Equals(shown, UserID, StringComparison.Ordinal)) return;
            // Add needs all three flags false. With only WaitForUserAccept set, no button shows;
            // with only ExistAsRequestedFriend set, just Decline does.
            AddToFriendBtn?.SetActive(!r.ExistAsAcceptedFriend && !r.ExistAsRequestedFriend && !r.WaitForUserAccept);
            RemoveFriendBtn?.SetActive(r.ExistAsAcceptedFriend);
            DeclineFriendBtn?.SetActive(r.ExistAsRequestedFriend);
        });
    }

    public void CheckClanInvite()
    {
        InviteToClanBtn?.SetActive(false);
        var shown = UserID;
        // Tested in each reply, because the card can change player between any two of the three
        // requests.
        bool Current() => !IsDestroyed && string.Equals(shown, UserID, StringComparison.Ordinal);
        // The requests are nested because each depends on the last: the viewer must be in a clan,
        // the shown player must be in none, and the viewer must be that clan's admin. The first
        // miss or failure ends the chain with the button still hidden.
        ClanModule.ExistInClan(own =>
        {
            if (!own.IsSuccess || !own.ExistInClan || !Current()) return;
            ownClanID_ = own.ClanID ?? "";
            ClanModule.ExistInClan(EntityID, other =>
            {
                if (!other.IsSuccess || other.ExistInClan || !Current()) return;
                ClanModule.GetClanInfo(ownClanID_, clan =>
                {
                    if (!clan.IsSuccess || !Current()) return;
                    InviteToClanBtn?.SetActive(string.Equals(clan.Info?.AdminID, Profile.EntityID, StringComparison.Ordinal));
                });
            });
        });
    }

    /// <summary>
    /// Buttons change only through a new friendship check, so a failed request leaves them as they
    /// were.
    /// </summary>
    public void SendFriendsRequest() => Friends.SendFriendsRequest(UserID, r => { if (r.IsSuccess) CheckFriendship(); });
    public void RemoveFriend() => Friends.RemoveFriend(UserID, r => { if (r.IsSuccess) CheckFriendship(); });
    public void DeclineFriendRequest() => Friends.DeclineFriendRequest(UserID, r => { if (r.IsSuccess) CheckFriendship(); });

    public void InviteToClan()
    {
        ClanModule.ExistInClan(own =>
        {
            if (!own.IsSuccess || !own.ExistInClan) return;
            // The button goes away only once the invite succeeds; after a failure it stays for
            // another try.
            ClanModule.InviteUser(own.ClanID ?? "", EntityID, r => { if (r.IsSuccess) InviteToClanBtn?.SetActive(false); });
        });
    }

    /// <summary>Opens (or makes) the private chat with this player in the chat window, above the card.</summary>
    public void SendDirectMessage()
    {
        if (UserID.Length == 0) return;
        var chat = OrvikModule.Get<OrvikChat>().GetOrCreateChatWithUser(UserID);
        var name = CurrentInfo?.DisplayName ?? "";
        // The card closes before the chat opens, so if no chat window results the card is already
        // gone and only the warning remains.
        Close();
        if (ChatWindows.ShowSimpleChat(chat, name) is null) Log.Warning("No chat window to message " + UserID);
    }

    public void ShowClanInfo() => new PopupViewer().ShowClanInfo(CurrentInfo?.ClanData?.ClanID);

    public void Close() => UIView.Close(SceneObject);
}
