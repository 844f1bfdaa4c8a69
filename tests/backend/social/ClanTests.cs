/*
 * Runs the clan module against a real backend service and checks what players inside and outside a
 * clan may do. The game runs as one player at a time: As restarts it and logs that player in, so
 * the calls that follow act for whoever was named last. Do waits for a module's callback and hands
 * back its result, which Ok or Refused then judges. The tests share one service for the whole
 * class, so names carry a random suffix and no test counts on an empty clan list. Event handlers
 * are attached after the As call whose modules they listen to.
 */
namespace Orvik.Tests.Social;

/// <summary>A clan's life through the clan module, each step also tried by a player who may not take it.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class ClanTests(BackendServiceFixture service, SocialServiceFixture social)
    : SocialTest(service, social), IClassFixture<SocialServiceFixture>
{
    /// <summary>
    /// Turns a callback-style module call into a returned value, so a step fits in one expression.
    /// The type argument has to be written out, since it cannot be inferred from the lambda.
    /// </summary>
    private T Do<T>(Action<Action<T>> start) where T : class => World.Await(start);

    /// <summary>
    /// Leaves the game running as the admin, and callers rely on that: they go on to invite players
    /// without another As. A refused creation fails the test here, before the ID is read.
    /// </summary>
    private string CreateClan(Player admin, string name, string description = "", string image = "")
    {
        As(admin);
        var created = Do<CreateClanResult>(r => Clan.CreateClan(new CreateClanRequest { ClanName = name, ClanDescription = description, ClanImageURL = image }, r));
        Ok(created);
        return created.ClanID!;
    }

    /// <summary>
    /// One long story, because each stage needs the state left by the one before. The clan grows
    /// from Ann alone to Ann, Bob and Cid, which is the limit of three, then shrinks back to Ann
    /// before she removes it.
    /// </summary>
    [Fact]
    public void A_clan_lives_from_creation_through_applications_invitations_and_leaving_to_removal()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var cid = NewPlayer("Cid");
        var dan = NewPlayer("Dan");
        // Eight characters plus six hex digits make 14, and "Another " in front makes 22. Both
        // stay under the 32-character limit, so a later refusal cannot be blamed on length.
        var name = "Sliders " + Guid.NewGuid().ToString("N")[..6];

        // Created: the creator is the administrator, the directory lists it, the events follow the callback.
        As(ann);
        // Callback and event write to the same list, so the list shows their order. The entry is
        // added before r(x) releases the wait, and the event must have been raised by the time Do
        // returns.
        var order = new List<string>();
        Clan.OnCreateClan += _ => order.Add("event");
        var created = Do<CreateClanResult>(r => Clan.CreateClan(new CreateClanRequest
        {
            ClanName = name, ClanDescription = "We slide", ClanImageURL = "https://img.example.test/c.png",
        }, x => { order.Add("callback"); r(x); }));
        Ok(created);
        Assert.Equal(["callback", "event"], order);
        var clanId = created.ClanID!;
        var info = Do<GetClanInfoResult>(r => Clan.GetClanInfo(clanId, r)).Info!;
        // AdminID is the administrator's entity ID here, while the application checked further
        // down gives the player ID in ClanAdminID. Mixing up the two kinds of ID would break a
        // comparison without a compile error.
        Assert.Equal((clanId, name, ann.EntityId, 1, "We slide", "https://img.example.test/c.png"),
            (info.GroupId, info.GroupName, info.AdminID, info.MembersCount, info.Description, info.ImageURL));
        // Clans maps clan ID to clan name, so the lookup by ID proves both that the row exists and
        // that it carries the right name.
        Assert.Equal(name, Do<GetClanListResult>(r => Clan.GetClanList(r)).Clans![clanId]);
        Assert.Equal([clanId], Do<GetClanListResult>(r => Clan.SearchClanByName(name, r)).Clans!.Keys);
        Refused(Do<CreateClanResult>(r => Clan.CreateClan(new CreateClanRequest { ClanName = "Another " + name }, r)), "one clan per player");

        // Bob applies; only members read the applications; only the administrator accepts.
        As(bob);
        // Bob has no clan yet, so the rule of one clan per player cannot be what refuses him. Only
        // the casing differs from Ann's clan name.
        Refused(Do<CreateClanResult>(r => Clan.CreateClan(new CreateClanRequest { ClanName = name.ToUpperInvariant() }, r)), "the name is taken, whatever its case");
        Ok(Do<JoinClanResult>(r => Clan.JoinClanRequest(clanId, r)));
        Refused(Do<GetClanRequestedUsersResult>(r => Clan.GetClanUsersJoinRequests(clanId, r)), "an applicant is not a member");
        Refused(Do<AcceptDeclineUserRequestResult>(r => Clan.AcceptUserJoinRequest(bob.EntityId, clanId, r)), "an applicant cannot accept himself");
        As(ann);
        var application = Assert.Single(Do<GetClanRequestedUsersResult>(r => Clan.GetClanUsersJoinRequests(clanId, r)).Profiles!);
        Assert.Equal((bob.PlayerId, bob.EntityId, clanId, ann.PlayerId), (application.ProfileId, application.EntityId, application.ClanIdToJoin, application.ClanAdminID));
        // The handler is attached after As(ann), to the modules that will make the call. One entry
        // in the list shows that the event came once and named the accepted player.
        var accepted = new List<string?>();
        Clan.OnUserAccepted += r => accepted.Add(r.UserEntityID);
        Ok(Do<AcceptDeclineUserRequestResult>(r => Clan.AcceptUserJoinRequest(bob.EntityId, clanId, r)));
        Assert.Equal([bob.EntityId], accepted);
        // Accepting uses up the application, so the same call that has just succeeded now fails.
        Refused(Do<AcceptDeclineUserRequestResult>(r => Clan.AcceptUserJoinRequest(bob.EntityId, clanId, r)), "the application is gone");

        // Invitations: only the administrator invites; the invitee accepts.
        As(bob);
        // Bob was refused this same read as an applicant. Now that he is a member he gets a list,
        // empty because his own application was the only one.
        Assert.Empty(Do<GetClanRequestedUsersResult>(r => Clan.GetClanUsersJoinRequests(clanId, r)).Profiles!);
        Refused(Do<InviteToClanResult>(r => Clan.InviteUser(clanId, cid.EntityId, r)), "a member is not the administrator");
        Refused(Do<UpdateClanDataResult>(r => Clan.UpdateClanDescription(clanId, "Taken over", r)), "a member cannot edit the clan");
        Refused(Do<RemoveClanResult>(r => Clan.RemoveClan(clanId, name, r)), "a member cannot remove the clan");
        As(ann);
        Refused(Do<InviteToClanResult>(r => Clan.InviteUser(clanId, bob.EntityId, r)), "Bob is in a clan already");
        // The clan has two members and one free place, yet two invitations go out and both
        // succeed. Open invitations do not count towards the limit; it is checked when one is
        // accepted.
        var invited = Do<InviteToClanResult>(r => Clan.InviteUser(clanId, cid.EntityId, r));
        Ok(invited);
        Assert.True(invited.Expires > DateTime.UtcNow);
        Ok(Do<InviteToClanResult>(r => Clan.InviteUser(clanId, dan.EntityId, r)));
        As(cid);
        Assert.Equal([clanId], Do<GetUserInvatitaionsResult>(r => Clan.GetUserInvitations(r)).Invites!.Select(i => i.ClanID));
        var joined = new List<string>();
        Clan.OnJoinClan += r => joined.Add(r.ClanID!);
        // Both entries go into one list again: the callback adds a fixed word, the event adds the
        // clan ID. The expected pair therefore checks the order and the event's content together.
        Ok(Do<AcceptClanInviteResult>(r => Clan.AcceptClanInvitatiion(clanId, x => { joined.Add("callback"); r(x); })));
        Assert.Equal(["callback", clanId], joined);
        // Accepting also takes the invitation off Cid's list.
        Assert.Empty(Do<GetUserInvatitaionsResult>(r => Clan.GetUserInvitations(r)).Invites!);

        // The limit holds: three members, and Dan's invitation cannot be used.
        As(dan);
        // Ann, Bob and Cid fill the three places set by SocialServiceFixture.MaxClanMembers.
        // Raising that constant would let Dan in and break this step and the member list below.
        Refused(Do<AcceptClanInviteResult>(r => Clan.AcceptClanInvitatiion(clanId, r)), "the clan is full");
        Assert.False(Do<ExistInClanResult>(r => Clan.ExistInClan(r)).ExistInClan);

        // Members: the list is open; removing others is the administrator's, and he is never removed.
        var members = Do<GetClanMembershipsResult>(r => Clan.GetClanMemberships(clanId, r)).Profiles!;
        Assert.Equal([ann.PlayerId, bob.PlayerId, cid.PlayerId], members.Select(m => m.ProfileId));
        Assert.Equal([true, false, false], members.Select(m => m.IsAdmin));
        As(bob);
        Refused(Do<RemoveClanMemberResult>(r => Clan.RemoveClanMember(cid.EntityId, clanId, r)), "a member cannot remove another");
        Refused(Do<RemoveClanMemberResult>(r => Clan.RemoveClanMember(ann.EntityId, clanId, r)), "the administrator is never removed");
        As(ann);
        Refused(Do<LeaveClanResult>(r => Clan.LeaveClan(clanId, r)), "the administrator cannot leave");
        Ok(Do<RemoveClanMemberResult>(r => Clan.RemoveClanMember(cid.EntityId, clanId, r)));
        Ok(Do<UpdateClanDataResult>(r => Clan.UpdateClanDescription(clanId, "We slide sideways", r)));
        // The description is also readable as clan data under its own key, so this shows that the
        // update reached the stored value.
        Assert.Equal("We slide sideways", Do<GetClanDataResult>(r => Clan.GetClanCustomData(clanId, OrvikConstants.ClanDescriptionDataKey, r)).Value);
        // An unknown key reads as an empty string, not as null.
        Assert.Equal("", Do<GetClanDataResult>(r => Clan.GetClanCustomData(clanId, "NoSuchKey", r)).Value);
        As(bob);
        var left = new List<string>();
        Clan.OnLeaveClan += r => left.Add(r.ClanID!);
        // Leaving follows the same order as creating and joining: the callback first, then the
        // event.
        Ok(Do<LeaveClanResult>(r => Clan.LeaveClan(clanId, x => { left.Add("callback"); r(x); })));
        Assert.Equal(["callback", clanId], left);
        Assert.False(Do<ExistInClanResult>(r => Clan.ExistInClan(r)).ExistInClan);

        // Removal: only the administrator; the group, its directory row and its objects go.
        As(ann);
        // Without an entity ID, ExistInClan answers for the logged-in player; the overload used
        // next takes the entity to ask about. Both must lead to the same clan.
        var mine = Do<ExistInClanResult>(r => Clan.ExistInClan(r));
        Assert.Equal((true, clanId, name), (mine.ExistInClan, mine.ClanID, mine.ClanName));
        Assert.Equal(clanId, Do<ExistInClanResult>(r => Clan.ExistInClan(ann.EntityId, r)).ClanID);
        var removed = new List<string>();
        Clan.OnRemoveClan += r => removed.Add(r.ClanID!);
        // Cid was removed and Bob has left, so Ann is the last member. Removal takes the clan's
        // name besides its ID.
        Ok(Do<RemoveClanResult>(r => Clan.RemoveClan(clanId, name, r)));
        Assert.Equal([clanId], removed);
        Refused(Do<GetClanInfoResult>(r => Clan.GetClanInfo(clanId, r)), "the clan is gone");
        Assert.False(Do<GetClanListResult>(r => Clan.GetClanList(r)).Clans!.ContainsKey(clanId));
        // A search without a match succeeds with an empty list, unlike GetClanInfo, which refuses
        // an ID that no longer exists.
        var search = Do<GetClanListResult>(r => Clan.SearchClanByName(name, r));
        Ok(search);
        Assert.Empty(search.Clans!);
        Assert.False(Do<ExistInClanResult>(r => Clan.ExistInClan(r)).ExistInClan);
        // Null and empty both pass here: what matters is that the old description can no longer be
        // read.
        Assert.Equal("", Do<GetClanDataResult>(r => Clan.GetClanCustomData(clanId, OrvikConstants.ClanDescriptionDataKey, r)).Value ?? "");
    }

    /// <summary>
    /// Bob holds an invitation and Cid an application to the same clan, so each can be tried
    /// against the call meant for the other. The game still runs as Ann after CreateClan, which is
    /// why the invitation needs no As.
    /// </summary>
    [Fact]
    public void Invitations_and_applications_are_withdrawn_only_by_their_player_or_the_administrator()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var cid = NewPlayer("Cid");
        var clanId = CreateClan(ann, "Withdrawn " + Guid.NewGuid().ToString("N")[..6]);
        Ok(Do<InviteToClanResult>(r => Clan.InviteUser(clanId, bob.EntityId, r)));
        As(cid);
        Ok(Do<JoinClanResult>(r => Clan.JoinClanRequest(clanId, r)));
        // Cid does have an open application, but it does not stand in for an invitation.
        Refused(Do<DeclineInviteResult>(r => Clan.DeclineClanInvite(clanId, r)), "Cid has no invitation");

        As(bob);
        Refused(Do<AcceptDeclineUserRequestResult>(r => Clan.DeclineUserJoinRequest(cid.EntityId, clanId, r)), "Bob is neither applicant nor administrator");
        var order = new List<string>();
        // Declining an invitation raises the event before the callback, the reverse of creating,
        // joining and leaving a clan. Code that handles both must not assume one common order.
        Clan.OnUserDeclineClanInvation += _ => order.Add("event");
        Ok(Do<DeclineInviteResult>(r => Clan.DeclineClanInvite(clanId, x => { order.Add("callback"); r(x); })));
        Assert.Equal(["event", "callback"], order);
        Refused(Do<AcceptClanInviteResult>(r => Clan.AcceptClanInvitatiion(clanId, r)), "the invitation was declined");

        As(ann);
        var declined = new List<string?>();
        Clan.OnUserDeclined += r => declined.Add(r.UserEntityID);
        // Bob's refused attempt left the application in place, so Ann can still decline it. The
        // event names the applicant, not the administrator who declined.
        Ok(Do<AcceptDeclineUserRequestResult>(r => Clan.DeclineUserJoinRequest(cid.EntityId, clanId, r)));
        Assert.Equal([cid.EntityId], declined);
        Assert.Empty(Do<GetClanRequestedUsersResult>(r => Clan.GetClanUsersJoinRequests(clanId, r)).Profiles!);
        Refused(Do<AcceptDeclineUserRequestResult>(r => Clan.AcceptUserJoinRequest(cid.EntityId, clanId, r)), "the application was declined");
    }

    /// <summary>
    /// Cid is invited to the second clan before he joins the first, so the invitation is still open
    /// when he tries it. The refusal then comes from his membership.
    /// </summary>
    [Fact]
    public void A_player_in_a_clan_can_neither_accept_an_invitation_nor_be_accepted_elsewhere()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var cid = NewPlayer("Cid");
        var first = CreateClan(ann, "First " + Guid.NewGuid().ToString("N")[..6]);
        var second = CreateClan(bob, "Second " + Guid.NewGuid().ToString("N")[..6]);
        // The game runs as Bob here, since the last CreateClan logged him in, so the invitation is
        // sent by the second clan's administrator.
        Ok(Do<InviteToClanResult>(r => Clan.InviteUser(second, cid.EntityId, r)));
        As(cid);
        Ok(Do<JoinClanResult>(r => Clan.JoinClanRequest(first, r)));
        As(ann);
        Ok(Do<AcceptDeclineUserRequestResult>(r => Clan.AcceptUserJoinRequest(cid.EntityId, first, r)));
        As(cid);
        Refused(Do<AcceptClanInviteResult>(r => Clan.AcceptClanInvitatiion(second, r)), "Cid is in a clan");
        Refused(Do<JoinClanResult>(r => Clan.JoinClanRequest(first, r)), "Cid is a member already");
        Assert.Equal(first, Do<ExistInClanResult>(r => Clan.ExistInClan(r)).ClanID);
        // Another player's application still reaches the administrator, who may not accept a member of another clan.
        As(bob);
        // Running a clan does not stop Bob from applying to another; the check comes when Ann
        // tries to accept him. Cid was refused at the application itself, because he is already in
        // that very clan.
        Ok(Do<JoinClanResult>(r => Clan.JoinClanRequest(first, r)));
        As(ann);
        Refused(Do<AcceptDeclineUserRequestResult>(r => Clan.AcceptUserJoinRequest(bob.EntityId, first, r)), "Bob runs a clan of his own");
    }

    /// <summary>
    /// Each row is a name and the reason shown if it is wrongly accepted. The long name has 33
    /// characters, one more than the limit, so it tests the edge itself.
    /// </summary>
    public static TheoryData<string, string> BadClans() => new()
    {
        { "", "an empty name" },
        { "   ", "a blank name" },
        { new string('x', 33), "a name over 32 characters" },
        { "Bell\u0007", "a control character" },
    };

    [Theory]
    [MemberData(nameof(BadClans))]
    public void A_clan_with_a_bad_name_is_refused_and_nothing_is_created(string clanName, string because)
    {
        As(NewPlayer("Ann"));
        Refused(Do<CreateClanResult>(r => Clan.CreateClan(new CreateClanRequest { ClanName = clanName }, r)), because);
        // The player is new and was in no clan, so a clan found here could only come from the
        // refused call.
        Assert.False(Do<ExistInClanResult>(r => Clan.ExistInClan(r)).ExistInClan);
    }

    /// <summary>
    /// The name is unique and 12 characters long, so the image address is the one thing left to
    /// refuse.
    /// </summary>
    [Fact]
    public void A_clan_image_must_be_an_http_address()
    {
        As(NewPlayer("Ann"));
        Refused(Do<CreateClanResult>(r => Clan.CreateClan(new CreateClanRequest { ClanName = "Files " + Guid.NewGuid().ToString("N")[..6], ClanImageURL = "file:///etc/passwd" }, r)),
            "a file address");
    }

    [Fact]
    public void The_clan_list_passes_over_directory_rows_that_name_no_clan()
    {
        var ann = NewPlayer("Ann");
        var name = "Listed " + Guid.NewGuid().ToString("N")[..6];
        var clanId = CreateClan(ann, name);
        // Writes a directory row whose data holds no clan ID, using the master key because a
        // player may not call this function. The row is not removed afterwards, so later lists in
        // this class may meet it too.
        RunAsServer(ann, "UpdateTableData", new { tableID = OrvikConstants.ClansTableID, rowKey = "Broken " + name, partitionKey = "", rawData = "{}" });

        var clans = Do<GetClanListResult>(r => Clan.GetClanList(r)).Clans!;
        // The good clan must still be listed: one unreadable row may be dropped but must not cost
        // the rest of the list.
        Assert.Equal(name, clans[clanId]);
        Assert.DoesNotContain("Broken " + name, clans.Values);
    }

    [Fact]
    public void The_players_profile_carries_the_clan()
    {
        var ann = NewPlayer("Ann");
        var name = "Profiled " + Guid.NewGuid().ToString("N")[..6];
        var clanId = CreateClan(ann, name);
        // LoadClan asks for the clan along with the profile, so ClanData is filled without a
        // separate call to the clan module.
        var profile = Do<OrvikGetProfileResult>(r => Profile.GetPlayerProfile(new OrvikGetProfileRequest { ProfileID = ann.PlayerId, LoadClan = true }, r));
        Ok(profile);
        Assert.Equal((true, clanId, name), (profile.ClanData!.ExistInClan, profile.ClanData.ClanID, profile.ClanData.ClanName));
    }
}
