/*
 * Turns clan operations into backend calls and their replies into result records. Init fetches the
 * channels and the profile, and must run before any operation. Methods that go through FabClan get
 * a raw reply, which may contain an error even in the success callback, so they test it with
 * TryReadResult or reply.Error; the group and entity calls return typed replies and need no such
 * test. Successful changes to clans or membership mostly also raise an event with the same result
 * object the callback got. No clan state is cached here, so every query goes to the backend.
 */
using System.Text.Json;
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// Clans over four channels: the clan functions for what needs the backend's authority, the
/// group calls, the clan's entity objects ("Description", "ImageURL", ...) and the directory
/// table "orvikclans", which the client only reads. Every operation reports once; events follow
/// the callback, except a declined invitation, whose event comes first.
/// </summary>
public sealed class OrvikClan : OrvikModule, IClan
{
    /// <summary>
    /// The channel properties are null until Init has run; null! only quiets the compiler.
    /// </summary>
    public IFabGroup FabGroup { get; private set; } = null!;
    public IFabClan FabClan { get; private set; } = null!;
    public IFabTables FabTables { get; private set; } = null!;
    public IFabEntity FabEntity { get; private set; } = null!;
    public IProfile Profile { get; private set; } = null!;

    public event Action<CreateClanResult>? OnCreateClan;
    public event Action<AcceptClanInviteResult>? OnJoinClan;
    public event Action<LeaveClanResult>? OnLeaveClan;
    public event Action<RemoveClanResult>? OnRemoveClan;
    public event Action<AcceptDeclineUserRequestResult>? OnUserAccepted;
    public event Action<AcceptDeclineUserRequestResult>? OnUserDeclined;
    public event Action<DeclineInviteResult>? OnUserDeclineClanInvation;

    public override void Init()
    {
        FabGroup = FabExecuter.Get<FabGroup>();
        FabClan = FabExecuter.Get<FabClan>();
        FabTables = FabExecuter.Get<FabTables>();
        FabEntity = FabExecuter.Get<FabEntity>();
        Profile = Get<OrvikProfile>();
    }

    /// <summary>
    /// Built at each use, so it follows the profile's present entity and does not keep the one from
    /// an earlier login.
    /// </summary>
    private EntityKey PlayerKey => new() { Id = Profile.EntityID, Type = Profile.EntityType };

    /// <summary>
    /// Another player is given the same entity type as the logged-in one; only the id differs.
    /// </summary>
    private EntityKey UserKey(string entityID) => new() { Id = entityID, Type = Profile.EntityType };

    /// <summary>
    /// Clans are groups to the backend, so their id needs the clan entity type; a player's type
    /// here would address a different entity.
    /// </summary>
    private static EntityKey ClanKey(string clanID) => new() { Id = clanID, Type = OrvikConstants.ClanEntityType };

    // ---- clan functions ---------------------------------------------------------------

    public void ExistInClan(Action<ExistInClanResult>? callback) => ExistInClan(Profile.EntityID, callback);

    /// <summary>
    /// Having no clan is a successful answer with ExistInClan false. Failure means that the call
    /// failed or its reply could not be read.
    /// </summary>
    public void ExistInClan(string entityID, Action<ExistInClanResult>? callback) =>
        FabClan.GetUserClan(entityID, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out ExistInClanCallback clan, out var error))
            {
                callback?.Invoke(new ExistInClanResult { IsSuccess = false, Error = error });
                return;
            }
            callback?.Invoke(new ExistInClanResult { IsSuccess = true, ExistInClan = clan.ExistInClan, ClanID = clan.ClanID, ClanName = clan.ClanName });
        }, error => callback?.Invoke(new ExistInClanResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Info is set only when the reply parses as a ClanInfo; otherwise the callback gets the read
    /// error and Info stays null.
    /// </summary>
    public void GetClanInfo(string clanID, Action<GetClanInfoResult>? callback) =>
        FabClan.GetClanInfo(clanID, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out ClanInfo info, out var error))
            {
                callback?.Invoke(new GetClanInfoResult { IsSuccess = false, Error = error });
                return;
            }
            callback?.Invoke(new GetClanInfoResult { IsSuccess = true, Info = info });
        }, error => callback?.Invoke(new GetClanInfoResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// The with expression makes a copy whose PlayerEntity is the logged-in player, replacing
    /// whatever the caller had put there.
    /// </summary>
    public void CreateClan(CreateClanRequest request, Action<CreateClanResult>? callback) =>
        FabClan.CreateClan(request with { PlayerEntity = PlayerKey }, reply =>
        {
            Log.Info($"Create clan: {reply.ResultText}");
            // An empty id counts as failure even if the reply was readable, because later calls
            // could not address the clan. The length is tested only after a successful read.
            if (!FabUtils.TryReadResult(reply, out string clanID, out var error) || clanID.Length == 0)
            {
                // When the read succeeded but the id was empty there is no error to pass on, so
                // one is made; otherwise the read error is kept.
                callback?.Invoke(new CreateClanResult { IsSuccess = false, Error = error.IsEmpty ? SimpleError.MalformedReply("CreateClan: no clan id") : error });
                return;
            }
            var done = new CreateClanResult { IsSuccess = true, ClanID = clanID };
            callback?.Invoke(done);
            SafeEvents.Raise(OnCreateClan, done);
        }, error => callback?.Invoke(new CreateClanResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// The function receives both id and name, and its payload is not read: the absence of an Error
    /// counts as success.
    /// </summary>
    public void RemoveClan(string clanID, string clanName, Action<RemoveClanResult>? callback) =>
        FabClan.RemoveClan(clanID, clanName, reply =>
        {
            // The function ran but reported an error. Without this test the clan would be
            // announced as removed although it may still exist.
            if (reply.Error is { } e)
            {
                callback?.Invoke(new RemoveClanResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                return;
            }
            var done = new RemoveClanResult { IsSuccess = true, ClanID = clanID };
            callback?.Invoke(done);
            SafeEvents.Raise(OnRemoveClan, done);
        }, error => callback?.Invoke(new RemoveClanResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Uses the clan function and not a group call, with the player's own entity id as the invited
    /// one. OnJoinClan is raised here, since this is the step that makes the player a member.
    /// </summary>
    public void AcceptClanInvitatiion(string clanID, Action<AcceptClanInviteResult>? callback) =>
        FabClan.AcceptClanInvite(clanID, Profile.EntityID, reply =>
        {
            if (reply.Error is { } e)
            {
                callback?.Invoke(new AcceptClanInviteResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                return;
            }
            var done = new AcceptClanInviteResult { IsSuccess = true, ClanID = clanID };
            callback?.Invoke(done);
            SafeEvents.Raise(OnJoinClan, done);
        }, error => callback?.Invoke(new AcceptClanInviteResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Lists pending applications; an entry's EntityId is the kind of id that AcceptUserJoinRequest
    /// and DeclineUserJoinRequest take.
    /// </summary>
    public void GetClanUsersJoinRequests(string clanID, Action<GetClanRequestedUsersResult>? callback) =>
        FabClan.GetClanApplications(clanID, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out ClanApplicationCallback list, out var error))
            {
                callback?.Invoke(new GetClanRequestedUsersResult { IsSuccess = false, Error = error });
                return;
            }
            callback?.Invoke(new GetClanRequestedUsersResult { IsSuccess = true, Profiles = list.Profiles });
        }, error => callback?.Invoke(new GetClanRequestedUsersResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Takes the user first, but FabClan wants the clan first. The swap in the call below is
    /// intended, and the compiler can't check it because both are strings.
    /// </summary>
    public void AcceptUserJoinRequest(string entityID, string clanID, Action<AcceptDeclineUserRequestResult>? callback) =>
        FabClan.AcceptGroupApplication(clanID, entityID, reply =>
        {
            if (reply.Error is { } e)
            {
                callback?.Invoke(new AcceptDeclineUserRequestResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                return;
            }
            var done = new AcceptDeclineUserRequestResult { IsSuccess = true, UserEntityID = entityID };
            callback?.Invoke(done);
            SafeEvents.Raise(OnUserAccepted, done);
        }, error => callback?.Invoke(new AcceptDeclineUserRequestResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Returns the members as the backend lists them, without sorting or filtering;
    /// ClanUser.IsAdmin marks the administrator.
    /// </summary>
    public void GetClanMemberships(string clanID, Action<GetClanMembershipsResult>? callback) =>
        FabClan.GetClanMemberShips(clanID, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out ClanMembersCallback list, out var error))
            {
                callback?.Invoke(new GetClanMembershipsResult { IsSuccess = false, Error = error });
                return;
            }
            callback?.Invoke(new GetClanMembershipsResult { IsSuccess = true, Profiles = list.Profiles });
        }, error => callback?.Invoke(new GetClanMembershipsResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    // ---- the directory ------------------------------------------------------------------

    /// <summary>The first 100 clans of the directory; rows without a clan id are passed over and the first of two rows for one clan is kept.</summary>
    public void GetClanList(Action<GetClanListResult>? callback) =>
        FabTables.GetDataFromTable(new TableGetDataRequest { TableId = OrvikConstants.ClansTableID, nTop = OrvikConstants.MaxClanFetchCount }, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out ClanListCallback list, out var error, () => new ClanListCallback()))
            {
                callback?.Invoke(new GetClanListResult { IsSuccess = false, Error = error });
                return;
            }
            // Keyed by id, because callers need the id for later calls. Rows (c1, "Red"), ("",
            // "Blue") and (c1, "Green") give the single entry c1 to "Red".
            var clans = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var row in list.value)
                if (!string.IsNullOrEmpty(row.ClanID))
                    clans.TryAdd(row.ClanID, row.RowKey);
            callback?.Invoke(new GetClanListResult { IsSuccess = true, Clans = clans });
        }, error => callback?.Invoke(new GetClanListResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>The clan of exactly this name; a name no clan has answers an empty map.</summary>
    public void SearchClanByName(string clanName, Action<GetClanListResult>? callback) =>
        FabTables.GetDataFromTable(new TableGetDataRequest
        {
            TableId = OrvikConstants.ClansTableID, nTop = OrvikConstants.MaxClanFetchCount, RowKey = clanName,
        }, reply =>
        {
            Log.Info($"Clan search: {reply.ResultText}");
            // With a row key the reply is read as one row and not as a list, hence CutClanInfo in
            // place of ClanListCallback. The blank row from the factory has no ClanID, so it leads
            // to an empty map and not to an error.
            if (!FabUtils.TryReadResult(reply, out CutClanInfo row, out var error, () => new CutClanInfo()))
            {
                callback?.Invoke(new GetClanListResult { IsSuccess = false, Error = error });
                return;
            }
            var clans = new Dictionary<string, string>(StringComparer.Ordinal);
            // The map holds at most one clan, in the same shape as GetClanList, so a screen can
            // show both results the same way.
            if (!string.IsNullOrEmpty(row.ClanID))
                clans[row.ClanID] = row.RowKey;
            callback?.Invoke(new GetClanListResult { IsSuccess = true, Clans = clans });
        }, error => callback?.Invoke(new GetClanListResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    // ---- group calls --------------------------------------------------------------------

    public void JoinClanRequest(string clanID, Action<JoinClanResult>? callback) =>
        FabGroup.SendJoinRequest(PlayerKey, ClanKey(clanID),
            _ => callback?.Invoke(new JoinClanResult { IsSuccess = true, ClanID = clanID }),
            error => callback?.Invoke(new JoinClanResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// A group call made by the player for themselves; the reply has no data, so reaching this
    /// callback is the success and the result repeats the given clan id.
    /// </summary>
    public void LeaveClan(string clanID, Action<LeaveClanResult>? callback) =>
        FabGroup.LeaveGroup(PlayerKey, ClanKey(clanID), _ =>
        {
            var done = new LeaveClanResult { IsSuccess = true, ClanID = clanID };
            callback?.Invoke(done);
            SafeEvents.Raise(OnLeaveClan, done);
        }, error => callback?.Invoke(new LeaveClanResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Raises no event, so only the caller's callback learns of the invitation. The expiry is the
    /// backend's; the user id is the caller's argument.
    /// </summary>
    public void InviteUser(string clanID, string userEntityID, Action<InviteToClanResult>? callback) =>
        FabGroup.InviteToGroup(UserKey(userEntityID), ClanKey(clanID),
            reply => callback?.Invoke(new InviteToClanResult { IsSuccess = true, Expires = reply.Expires, UserEntity = userEntityID }),
            error => callback?.Invoke(new InviteToClanResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Only the Invitations of the reply are used, and each is cut down to clan id and expiry. No
    /// invitations gives an empty list; null appears only on failure.
    /// </summary>
    public void GetUserInvitations(Action<GetUserInvatitaionsResult>? callback) =>
        FabGroup.GetUserInvitationList(PlayerKey,
            reply => callback?.Invoke(new GetUserInvatitaionsResult
            {
                IsSuccess = true,
                Invites = reply.Invitations.Select(i => new InvitationInfo { ClanID = i.Group.Id, Expires = i.Expires }).ToList(),
            }),
            error => callback?.Invoke(new GetUserInvatitaionsResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void DeclineClanInvite(string clanID, Action<DeclineInviteResult>? callback) =>
        FabGroup.DeclineInvation(PlayerKey, ClanKey(clanID), _ =>
        {
            var done = new DeclineInviteResult { IsSuccess = true, ClanID = clanID };
            // Listeners run before the callback here, so when the callback runs they have already
            // handled the decline; keep this order if screens refresh from the callback.
            SafeEvents.Raise(OnUserDeclineClanInvation, done);
            callback?.Invoke(done);
        }, error => callback?.Invoke(new DeclineInviteResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Deletes the applicant's request with a group call, while accepting one goes through a clan
    /// function. The key is the applicant's, not the player's.
    /// </summary>
    public void DeclineUserJoinRequest(string entityID, string clanID, Action<AcceptDeclineUserRequestResult>? callback) =>
        FabGroup.RemoveGroupApplication(UserKey(entityID), ClanKey(clanID), _ =>
        {
            var done = new AcceptDeclineUserRequestResult { IsSuccess = true, UserEntityID = entityID };
            callback?.Invoke(done);
            SafeEvents.Raise(OnUserDeclined, done);
        }, error => callback?.Invoke(new AcceptDeclineUserRequestResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Sends the same kind of removal as LeaveClan, but for another member, and raises no event;
    /// the caller has to refresh its own member list.
    /// </summary>
    public void RemoveClanMember(string userEntityID, string clanID, Action<RemoveClanMemberResult>? callback) =>
        FabGroup.RemoveGroupMember(UserKey(userEntityID), ClanKey(clanID),
            _ => callback?.Invoke(new RemoveClanMemberResult { IsSuccess = true }),
            error => callback?.Invoke(new RemoveClanMemberResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    // ---- clan data ------------------------------------------------------------------------

    public void UpdateClanDescription(string clanID, string description, Action<UpdateClanDataResult>? callback) =>
        SetOrUpdateClanData(clanID, OrvikConstants.ClanDescriptionDataKey, description, callback);

    /// <summary>
    /// Stores the address as plain text under a fixed key; the picture itself is neither loaded nor
    /// checked here.
    /// </summary>
    public void UpdateClanImageURL(string clanID, string url, Action<UpdateClanDataResult>? callback) =>
        SetOrUpdateClanData(clanID, OrvikConstants.ClanImageURLDataKey, url, callback);

    /// <summary>
    /// Common path for description, image address and custom keys. One object is written per call,
    /// and the result names the clan but not the key, so a caller with several writes under way
    /// must tell them apart itself.
    /// </summary>
    public void SetOrUpdateClanData(string clanID, string dataKey, string dataValue, Action<UpdateClanDataResult>? callback) =>
        FabEntity.SetObject(ClanKey(clanID), dataKey, dataValue,
            _ => callback?.Invoke(new UpdateClanDataResult { IsSuccess = true, ClanID = clanID }),
            error => callback?.Invoke(new UpdateClanDataResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>The text of the clan's object under <paramref name="dataKey"/>; empty text when there is none.</summary>
    public void GetClanCustomData(string clanID, string dataKey, Action<GetClanDataResult>? callback) =>
        FabEntity.GetObjects(ClanKey(clanID), reply =>
        {
            // The clan's objects are fetched together and the key is picked out here. A missing
            // key is a success with empty text, so it looks the same as a stored empty string.
            var value = reply.Objects.TryGetValue(dataKey, out var o) ? TextOf(o.DataObject) : "";
            callback?.Invoke(new GetClanDataResult { IsSuccess = true, Value = value });
        }, error => callback?.Invoke(new GetClanDataResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Turns stored JSON into text. A string loses its quotes, so what SetOrUpdateClanData wrote
    /// comes back as it was; other values keep their JSON form, such as 42 or {"a":1}. Absent data,
    /// JSON null and undefined all give empty text.
    /// </summary>
    private static string TextOf(JsonElement? data) => data switch
    {
        { ValueKind: JsonValueKind.String } s => s.GetString() ?? "",
        { } other when other.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined) => other.GetRawText(),
        _ => "",
    };
}
