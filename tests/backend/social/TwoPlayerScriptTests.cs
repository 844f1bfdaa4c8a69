using System.Text.Json;

namespace Orvik.Tests.Social;

/// <summary>
/// Two players, each with a client of their own, go through the whole social life over the
/// real HTTP API: befriend, clan, clan chat while the other listens, a private dialog, and
/// everything undone again.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class TwoPlayerScriptTests(BackendServiceFixture service, SocialServiceFixture social)
    : SocialTest(service, social), IClassFixture<SocialServiceFixture>
{
    private T Do<T>(Action<Action<T>> start) where T : OrvikResult
    {
        var r = World.Await(start);
        Ok(r);
        return r;
    }

    [Fact]
    public void Two_players_befriend_share_a_clan_and_its_chat_talk_privately_and_part()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var clanName = "Duo " + Guid.NewGuid().ToString("N")[..6];

        // Ann asks Bob to be friends; Bob accepts on his side.
        As(ann);
        Do<SendFriendsRequestResult>(r => Friends.SendFriendsRequest(bob.PlayerId, r));
        As(bob);
        Assert.Equal([ann.Name], Do<GetFriendsResult>(r => Friends.GetRequestedFriends(r)).Friends!.Select(f => f.DisplayName));
        Do<AcceptFriendResult>(r => Friends.AcceptFriend(ann.PlayerId, r));

        // Ann founds a clan and invites her new friend, found through his profile.
        As(ann);
        Assert.Equal([bob.Name], Do<GetFriendsResult>(r => Friends.GetFriends(r)).Friends!.Select(f => f.DisplayName));
        var clanId = Do<CreateClanResult>(r => Clan.CreateClan(new CreateClanRequest { ClanName = clanName, ClanDescription = "Two of us" }, r)).ClanID!;
        var bobsProfile = Do<OrvikGetProfileResult>(r => Profile.GetPlayerProfile(new OrvikGetProfileRequest { ProfileID = bob.PlayerId, LoadEntityId = true }, r));
        Do<InviteToClanResult>(r => Clan.InviteUser(clanId, bobsProfile.EntityID!, r));

        // Bob finds the invitation and joins; he says hello in the clan chat.
        As(bob);
        var invite = Assert.Single(Do<GetUserInvatitaionsResult>(r => Clan.GetUserInvitations(r)).Invites!);
        Do<AcceptClanInviteResult>(r => Clan.AcceptClanInvitatiion(invite.ClanID, r));
        Assert.Equal(clanName, Do<ExistInClanResult>(r => Clan.ExistInClan(r)).ClanName);
        Do<SendMessageResult>(r => Chat.GetOrCreateChatByID(clanId).SendMessage(MessageBody.SimpleFromText("Hello clan"), r));

        // Ann reads the clan chat and listens while Bob, on his own client, writes again.
        As(ann);
        Assert.Equal(2, Do<GetClanInfoResult>(r => Clan.GetClanInfo(clanId, r)).Info!.MembersCount);
        var clanChat = Chat.GetOrCreateChatByID(clanId);
        var heard = new List<(string Name, string Body)>();
        clanChat.AddOnNewMessageListener(m => heard.Add((m.SenderName, m.Body)));
        Assert.Equal([(bob.Name, "Hello clan")], Do<GetMessagesResult>(r => clanChat.GetMessages(r)).List!.Select(m => (m.SenderName, m.Body)));
        var id = Guid.NewGuid().ToString("D");
        Assert.Null(bob.Run(CloudFunctions.InsertTableDataMethod, new
        {
            tableID = "chat" + clanId, rowKey = id, partitionKey = "", createTable = true,
            rawData = JsonSerializer.Serialize(new { ID = id, Body = "Ready to drift", SenderID = bob.PlayerId, SenderName = bob.Name, TimeStamp = "" }),
        }).Error);
        StepUntil(() => heard.Count == 1);
        Assert.Equal((bob.Name, "Ready to drift"), heard[0]);

        // A private word to Bob: his dialog list counts it until he reads it.
        Do<SendMessageResult>(r => Chat.GetOrCreateChatWithUser(bob.PlayerId).SendMessage(MessageBody.SimpleFromText("Nice slide"), r));
        // The dialog lists are updated after the send reports; Ann stays until hers shows it.
        StepUntil(() => World.Await<GetDialogListResult>(r => Chat.GetUserDialogList(r)).Dialogs!.Count == 1);
        As(bob);
        var dialog = Assert.Single(Do<GetDialogListResult>(r => Chat.GetUserDialogList(r)).Dialogs!);
        Assert.Equal((ann.PlayerId, ann.Name, "Nice slide", "1"), (dialog.UserID, dialog.UserName, dialog.LastMessage, dialog.UnreadCount));
        Assert.Equal(["Nice slide"], Do<GetMessagesResult>(r => Chat.GetOrCreateChatWithUser(ann.PlayerId).GetMessages(r)).List!.Select(m => m.Body));
        Do<ClearUnreadMessageResult>(r => Chat.ClearUnreadMessageWithUser(ann.PlayerId, r));
        Assert.Equal("0", Do<GetDialogListResult>(r => Chat.GetUserDialogList(r)).Dialogs!.Single().UnreadCount);

        // Bob leaves the clan, Ann removes it and the friendship; nothing is left of either.
        Do<LeaveClanResult>(r => Clan.LeaveClan(clanId, r));
        As(ann);
        Do<RemoveClanResult>(r => Clan.RemoveClan(clanId, clanName, r));
        Do<RemoveFriendResult>(r => Friends.RemoveFriend(bob.PlayerId, r));
        Assert.Empty(Do<GetFriendsResult>(r => Friends.GetFriends(r)).Friends!);
        Assert.Empty(Do<GetClanListResult>(r => Clan.SearchClanByName(clanName, r)).Clans!);
        As(bob);
        Assert.Empty(Do<GetFriendsResult>(r => Friends.GetFriends(r)).Friends!);
        Assert.False(Do<ExistInClanResult>(r => Clan.ExistInClan(r)).ExistInClan);
    }
}
