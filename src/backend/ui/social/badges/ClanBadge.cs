/*
 * Shows how many clan matters wait for the player by asking the clan service two questions in
 * turn: whether he is in a clan, then for that clan's join requests or his own invitations. A
 * recount starts on activation, on each interval tick and after the clan events subscribed to in
 * OnCreated. The answers arrive through callbacks, so generation_ numbers the recounts and only
 * the latest may set the count.
 */
namespace Orvik.UI;

/// <summary>Applications waiting in the player's clan, or, without a clan, the invitations he has.</summary>
public sealed class ClanBadge : BaseBadge
{
    private IClan? clan_;
    private int generation_;
    private bool subscribed_;

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }

    protected override void OnCreated()
    {
        Back?.SetActive(false);
        Clan.OnCreateClan += OnCreate;
        Clan.OnLeaveClan += OnLeave;
        Clan.OnJoinClan += OnJoin;
        Clan.OnRemoveClan += OnRemove;
        Clan.OnUserAccepted += OnUser;
        Clan.OnUserDeclined += OnUser;
        Clan.OnUserDeclineClanInvation += OnDeclineInvite;
        subscribed_ = true;
    }

    protected override void OnActivated()
    {
        Recount();
        StartUpdateInterval();
    }

    protected override void OnUpdateInterval() => Recount();

    private void OnCreate(CreateClanResult _) => Recount();
    private void OnLeave(LeaveClanResult _) => Recount();
    private void OnJoin(AcceptClanInviteResult _) => Recount();
    private void OnRemove(RemoveClanResult _) => Recount();
    private void OnUser(AcceptDeclineUserRequestResult _) => Recount();
    private void OnDeclineInvite(DeclineInviteResult _) => Recount();

    public void Recount()
    {
        // The clan events stay subscribed while the badge is hidden; a hidden badge asks nothing,
        // and OnActivated catches up.
        if (!SceneObject.ActiveInHierarchy) return;
        // If recount 4 is still waiting when an event starts recount 5, the answers to 4 fail the
        // comparison at either stage and are dropped. A failed answer leaves the shown count as it
        // was, while a missing list counts as 0.
        int g = ++generation_;
        Clan.ExistInClan(own =>
        {
            if (g != generation_ || IsDestroyed || !own.IsSuccess) return;
            if (own.ExistInClan)
                Clan.GetClanUsersJoinRequests(own.ClanID ?? "", r =>
                {
                    if (g == generation_ && !IsDestroyed && r.IsSuccess) UpdateCount(r.Profiles?.Length ?? 0);
                });
            else
                Clan.GetUserInvitations(r =>
                {
                    if (g == generation_ && !IsDestroyed && r.IsSuccess) UpdateCount(r.Invites?.Count ?? 0);
                });
        });
    }

    protected override void OnDestroyed()
    {
        // Without this check, a badge whose OnCreated never ran would resolve the clan module here
        // only to detach from it.
        if (!subscribed_) return;
        Clan.OnCreateClan -= OnCreate;
        Clan.OnLeaveClan -= OnLeave;
        Clan.OnJoinClan -= OnJoin;
        Clan.OnRemoveClan -= OnRemove;
        Clan.OnUserAccepted -= OnUser;
        Clan.OnUserDeclined -= OnUser;
        Clan.OnUserDeclineClanInvation -= OnDeclineInvite;
    }
}
