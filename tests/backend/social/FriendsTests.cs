/*
 * Checks friend requests, acceptance, removal and forced adding through the friends module,
 * looking at the result from both players' sides. As decides whose lists are read, so a test
 * switches player to see what the other one got. Check and Flags reduce a relation to three
 * booleans, while Accepted and Requested read the two lists. The refusal cases prepare their state
 * through each player's own client and use the game's modules just for the step under test.
 */
namespace Orvik.Tests.Social;

/// <summary>The friend handshake from both sides, through the friends module against the real service.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class FriendsTests(BackendServiceFixture service, SocialServiceFixture social)
    : SocialTest(service, social), IClassFixture<SocialServiceFixture>
{
    /// <summary>
    /// Answers from the logged-in player's point of view, so the same pair can give different flags
    /// after As.
    /// </summary>
    private IsInFriendsResult Check(Player other) => World.Await<IsInFriendsResult>(r => Friends.IsInFriends(other.PlayerId, r));

    private List<OrvikFriendInfo> Accepted() => World.Await<GetFriendsResult>(r => Friends.GetFriends(r)).Friends!;

    /// <summary>
    /// Lists requests received, not those sent: Ann's list stays empty after she asks Bob, and
    /// Bob's shows her.
    /// </summary>
    private List<OrvikFriendInfo> Requested() => World.Await<GetFriendsResult>(r => Friends.GetRequestedFriends(r)).Friends!;

    /// <summary>
    /// Follows one pair through three states. Ann goes from no flags to waiting to accepted, while
    /// Bob goes from requested to accepted.
    /// </summary>
    [Fact]
    public void A_request_waits_on_the_sender_shows_on_the_receiver_and_an_acceptance_makes_both_friends()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");

        As(ann);
        Assert.Empty(Accepted());
        Assert.Equal((false, false, false), Flags(Check(bob)));
        var sent = World.Await<SendFriendsRequestResult>(r => Friends.SendFriendsRequest(bob.PlayerId, r));
        Ok(sent);
        Assert.Equal(bob.PlayerId, sent.FriendsID);
        Assert.Equal((false, false, true), Flags(Check(bob)));
        Assert.Empty(Requested());

        As(bob);
        var incoming = Assert.Single(Requested());
        Assert.Equal((ann.PlayerId, ann.Name), (incoming.ProfileID, incoming.DisplayName));
        Assert.Equal((false, true, false), Flags(Check(ann)));

        // One acceptance raises two events after the callback. Each entry also records whether the
        // event named Ann, so a wrong ID shows up as False in the list.
        var order = new List<string>();
        Friends.OnFriendAccepted += r => order.Add("accepted " + (r.FriendsID == ann.PlayerId));
        Friends.OnFriendAdded += r => order.Add("added " + (r.FriendsID == ann.PlayerId));
        Ok(World.Await<AcceptFriendResult>(r => Friends.AcceptFriend(ann.PlayerId, x => { order.Add("callback"); r(x); })));
        Assert.Equal(["callback", "accepted True", "added True"], order);
        Assert.Equal([ann.PlayerId], Accepted().Select(f => f.ProfileID));
        Assert.Equal((true, false, false), Flags(Check(ann)));

        // Ann made no call after sending her request, so her list shows that Bob's acceptance was
        // written on both sides.
        As(ann);
        var friend = Assert.Single(Accepted());
        Assert.Equal((bob.PlayerId, bob.Name), (friend.ProfileID, friend.DisplayName));
        Assert.Equal((true, false, false), Flags(Check(bob)));
    }

    /// <summary>
    /// Ann's two requests end differently: Bob declines his, and Cid accepts and is removed later.
    /// That way both ways of ending a relation are seen from both sides.
    /// </summary>
    [Fact]
    public void Declining_a_request_and_removing_a_friend_clear_both_lists_and_announce_it()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var cid = NewPlayer("Cid");
        As(ann);
        Ok(World.Await<SendFriendsRequestResult>(r => Friends.SendFriendsRequest(bob.PlayerId, r)));
        Ok(World.Await<SendFriendsRequestResult>(r => Friends.SendFriendsRequest(cid.PlayerId, r)));

        As(bob);
        var declined = new List<string?>();
        Friends.OnFriendDeclined += r => declined.Add(r.FriendsID);
        Ok(World.Await<RemoveFriendResult>(r => Friends.DeclineFriendRequest(ann.PlayerId, r)));
        Assert.Equal([ann.PlayerId], declined);
        Assert.Empty(Requested());

        As(cid);
        Ok(World.Await<AcceptFriendResult>(r => Friends.AcceptFriend(ann.PlayerId, r)));

        As(ann);
        Assert.Equal((false, false, false), Flags(Check(bob)));
        Assert.Equal([cid.PlayerId], Accepted().Select(f => f.ProfileID));
        // As(ann) started fresh modules, so the handler is attached again, and the list is emptied
        // of the entry left from Bob's decline.
        declined.Clear();
        Friends.OnFriendDeclined += r => declined.Add(r.FriendsID);
        // Removing an accepted friend raises OnFriendDeclined, the same event as declining a
        // request. A listener cannot tell the two apart by the event alone.
        Ok(World.Await<RemoveFriendResult>(r => Friends.RemoveFriend(cid.PlayerId, r)));
        Assert.Equal([cid.PlayerId], declined);
        Assert.Empty(Accepted());

        As(cid);
        Assert.Empty(Accepted());
        Assert.Equal((false, false, false), Flags(Check(ann)));
    }

    /// <summary>
    /// No request or consent is involved: Bob appears on Ann's list at once, while Bob's lists and
    /// flags stay empty.
    /// </summary>
    [Fact]
    public void Force_adding_writes_an_accepted_friend_on_the_callers_list_only()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        As(ann);
        var added = new List<string?>();
        Friends.OnFriendAdded += r => added.Add(r.FriendsID);
        Ok(World.Await<AddFriendResult>(r => Friends.ForceAddFriend(bob.PlayerId, r)));
        Assert.Equal([bob.PlayerId], added);
        Assert.Equal([bob.PlayerId], Accepted().Select(f => f.ProfileID));

        As(bob);
        Assert.Empty(Accepted());
        Assert.Empty(Requested());
        Assert.Equal((false, false, false), Flags(Check(ann)));
    }

    /// <summary>
    /// Each text is both the case's key in the two switches below and the message on failure. A new
    /// text without an arm of its own falls to the defaults and runs as "force add yourself".
    /// </summary>
    public static TheoryData<string> Refusals() => new()
    {
        "request to yourself", "request to nobody", "second request", "request back", "accept own request",
        "accept without request", "remove a stranger", "accept a friend again", "force add yourself",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_friend_operation_the_backend_refuses_reports_the_error_changes_nothing_and_raises_no_event(string step)
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var cid = NewPlayer("Cid");
        // The starting state is built with direct server calls, with no game login: Ann's request
        // to Bob is pending, and Ann and Cid are friends.
        Assert.Null(ann.Run(CloudFunctions.SendFriendRequestMethod, new { friendID = bob.PlayerId }).Error);
        Assert.Null(ann.Run(CloudFunctions.SendFriendRequestMethod, new { friendID = cid.PlayerId }).Error);
        Assert.Null(cid.Run(CloudFunctions.AcceptFriendMethod, new { friendID = ann.PlayerId }).Error);

        // Picks who acts and on whom. For "request back" it is Bob towards Ann, who has already
        // asked him; for the two stranger cases it is Bob towards Cid, with nothing between them.
        var (actor, target) = step switch
        {
            "request back" => (bob, ann),
            "remove a stranger" or "accept without request" => (bob, cid),
            "accept a friend again" => (cid, ann),
            _ => (ann, bob),
        };
        As(actor);
        // The count is 1 for whichever player acts: Ann and Cid have one friend each, and Bob has
        // one request. A refused step must leave it at 1.
        var before = World.Await<GetFriendsResult>(r => Friends.GetFriends(r)).Friends!.Count + Requested().Count;
        // The handlers are attached after As(actor), so the setup calls cannot be counted.
        var events = 0;
        Friends.OnFriendAccepted += _ => events++;
        Friends.OnFriendAdded += _ => events++;
        Friends.OnFriendDeclined += _ => events++;

        // The arms return different result types, so the variable is declared as their common
        // base, OrvikResult, which is all the checks below need.
        OrvikResult result = step switch
        {
            "request to yourself" => World.Await<SendFriendsRequestResult>(r => Friends.SendFriendsRequest(ann.PlayerId, r)),
            "request to nobody" => World.Await<SendFriendsRequestResult>(r => Friends.SendFriendsRequest("0123456789ABCDEF", r)),
            "second request" or "request back" => World.Await<SendFriendsRequestResult>(r => Friends.SendFriendsRequest(target.PlayerId, r)),
            "accept own request" or "accept without request" or "accept a friend again" => World.Await<AcceptFriendResult>(r => Friends.AcceptFriend(target.PlayerId, r)),
            "remove a stranger" => World.Await<RemoveFriendResult>(r => Friends.RemoveFriend(target.PlayerId, r)),
            _ => World.Await<AddFriendResult>(r => Friends.ForceAddFriend(ann.PlayerId, r)),
        };

        Refused(result, step);
        // The code shows that the refusal reached the caller as a function's execution error, not
        // as some other failure such as a lost connection.
        Assert.Equal(SimpleError.FunctionExecutionErrorCode, result.Error.ErrorCode);
        Assert.Equal(0, events);
        Assert.Equal(before, World.Await<GetFriendsResult>(r => Friends.GetFriends(r)).Friends!.Count + Requested().Count);
        // Whoever acted, the pending request from Ann to Bob must have survived, seen here from
        // Bob's side.
        As(bob);
        Assert.Equal((false, true, false), Flags(Check(ann)));
    }

    /// <summary>
    /// Fails first if the query itself failed, so three false flags mean "no relation" and not "no
    /// answer". The order is accepted, requested, waiting.
    /// </summary>
    private static (bool Accepted, bool Requested, bool Waiting) Flags(IsInFriendsResult r)
    {
        Ok(r);
        return (r.ExistAsAcceptedFriend, r.ExistAsRequestedFriend, r.WaitForUserAccept);
    }
}
