/*
 * Turns raw friend function replies into typed results for callers and events for listeners. Init
 * must run before the other methods, since it fills FabFriends. The list questions call
 * GetFriendsList and differ in the tag test, while the changing calls pass the user id on and
 * report it back. Failure comes in two ways, as a transport error in the second callback or as an
 * Error inside a delivered reply, and both end in a result with IsSuccess false. After a
 * successful change the caller's callback runs first, then the events, where the operation has
 * any.
 */
using Orvik.Fab;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// Friends. Nothing is kept between calls: each question fetches the whole list and filters it
/// by the tags the backend set ("Accept" for friends, "Request" for requests to this player, no
/// tag list for requests this player sent). The backend decides who may befriend whom.
/// </summary>
public sealed class OrvikFriends : OrvikModule, IFriends
{
    /// <summary>
    /// Null until Init has run; the null! only quiets the compiler, so an earlier call throws.
    /// </summary>
    public IFabFriends FabFriends { get; private set; } = null!;

    public event Action<AcceptFriendResult>? OnFriendAccepted;
    public event Action<RemoveFriendResult>? OnFriendDeclined;
    public event Action<AddFriendResult>? OnFriendAdded;

    public override void Init() => FabFriends = FabExecuter.Get<FabFriends>();

    /// <summary>
    /// The pattern on Tags drops entries without a tag list before Contains runs, so requests this
    /// player sent cannot cause a null reference.
    /// </summary>
    public void GetFriends(Action<GetFriendsResult>? result) =>
        GetList(entries => entries.Where(e => e.Tags is { } t && t.Contains(OrvikConstants.FriendAcceptTag)), result, logTransport: true);

    /// <summary>
    /// A transport failure is reported through the result alone; GetFriends also logs it.
    /// </summary>
    public void GetRequestedFriends(Action<GetFriendsResult>? result) =>
        GetList(entries => entries.Where(e => e.Tags is { } t && t.Contains(OrvikConstants.FriendRequestTag)), result, logTransport: false);

    public void IsInFriends(string userID, Action<IsInFriendsResult>? result) =>
        FabFriends.GetFriendsList(reply =>
        {
            if (!FabUtils.TryReadResult(reply, out FriendsListReply list, out var error))
            {
                result?.Invoke(new IsInFriendsResult { IsSuccess = false, Error = error });
                return;
            }
            // Needs one entry that passes both the tag test and an exact, case-sensitive id match.
            // A user who is not in the list gets false for all three flags with IsSuccess still
            // true. So does an entry whose tag list is empty rather than null.
            bool Has(Func<FriendEntry, bool> cls) => list.Friends.Any(e => cls(e) && string.Equals(e.FriendPlayerId, userID, StringComparison.Ordinal));
            result?.Invoke(new IsInFriendsResult
            {
                IsSuccess = true,
                FriendID = userID,
                ExistAsAcceptedFriend = Has(e => e.Tags is { } t && t.Contains(OrvikConstants.FriendAcceptTag)),
                ExistAsRequestedFriend = Has(e => e.Tags is { } t && t.Contains(OrvikConstants.FriendRequestTag)),
                WaitForUserAccept = Has(e => e.Tags is null),
            });
        }, error => result?.Invoke(new IsInFriendsResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void SendFriendsRequest(string userID, Action<SendFriendsRequestResult>? result) =>
        FabFriends.SendFriendsRequest(userID, reply =>
        {
            // A delivered reply can still hold an error from the function itself, so this is
            // checked before success is reported.
            if (reply.Error is { } e)
            {
                result?.Invoke(new SendFriendsRequestResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                return;
            }
            Log.Info($"Friend request: {reply.ResultText}");
            result?.Invoke(new SendFriendsRequestResult { IsSuccess = true, FriendsID = userID });
        }, error => result?.Invoke(new SendFriendsRequestResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void RemoveFriend(string userID, Action<RemoveFriendResult>? result) =>
        FabFriends.RemoveFriend(userID, reply =>
        {
            if (reply.Error is { } e)
            {
                result?.Invoke(new RemoveFriendResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                return;
            }
            Log.Info($"Remove friend: {reply.ResultText}");
            // The callback and the event share this one object, so listeners see the same
            // FriendsID as the caller.
            var done = new RemoveFriendResult { IsSuccess = true, FriendsID = userID };
            result?.Invoke(done);
            SafeEvents.Raise(OnFriendDeclined, done);
        }, error => result?.Invoke(new RemoveFriendResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Uses the same backend function as a removal, so success raises OnFriendDeclined in both
    /// cases.
    /// </summary>
    public void DeclineFriendRequest(string userID, Action<RemoveFriendResult>? result) => RemoveFriend(userID, result);

    public void AcceptFriend(string userID, Action<AcceptFriendResult>? result) =>
        FabFriends.AcceptFriend(userID, reply =>
        {
            if (reply.Error is { } e)
            {
                result?.Invoke(new AcceptFriendResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                return;
            }
            var done = new AcceptFriendResult { IsSuccess = true, FriendsID = userID };
            result?.Invoke(done);
            SafeEvents.Raise(OnFriendAccepted, done);
            // An accepted request also makes a new friend, so OnFriendAdded listeners hear of it
            // too; ForceAddFriend raises this event alone.
            SafeEvents.Raise(OnFriendAdded, new AddFriendResult { IsSuccess = true, FriendsID = userID });
        }, error => result?.Invoke(new AcceptFriendResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void ForceAddFriend(string userID, Action<AddFriendResult>? result) =>
        FabFriends.ForceAddFriend(userID, reply =>
        {
            if (reply.Error is { } e)
            {
                result?.Invoke(new AddFriendResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                return;
            }
            var done = new AddFriendResult { IsSuccess = true, FriendsID = userID };
            result?.Invoke(done);
            SafeEvents.Raise(OnFriendAdded, done);
        }, error => result?.Invoke(new AddFriendResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Runs keep only on a list that was read successfully. ToList evaluates the filter at once, so
    /// the caller receives a finished list and not a pending query. With a null result the filter
    /// does not run at all, because ?. skips its arguments.
    /// </summary>
    private void GetList(Func<IEnumerable<FriendEntry>, IEnumerable<FriendEntry>> keep, Action<GetFriendsResult>? result, bool logTransport) =>
        FabFriends.GetFriendsList(reply =>
        {
            if (!FabUtils.TryReadResult(reply, out FriendsListReply list, out var error))
            {
                result?.Invoke(new GetFriendsResult { IsSuccess = false, Error = error });
                return;
            }
            result?.Invoke(new GetFriendsResult { IsSuccess = true, Friends = keep(list.Friends).Select(ToInfo).ToList() });
        }, error =>
        {
            if (logTransport)
                Log.Error($"Could not get the friend list: {error.Message}");
            result?.Invoke(new GetFriendsResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) });
        });

    /// <summary>
    /// A missing profile, name or picture becomes an empty string, while the id comes from the
    /// entry itself and so survives a null Profile.
    /// </summary>
    private static OrvikFriendInfo ToInfo(FriendEntry e) => new()
    {
        ProfileID = e.FriendPlayerId,
        DisplayName = e.Profile?.DisplayName ?? "",
        AvatarUrl = e.Profile?.AvatarUrl ?? "",
    };
}
