/*
 * Connects game code to the battle pass functions of the backend. Each method sends the current
 * player's ID through FabBattlePass, reads the reply with FabUtils.TryReadResult and hands the
 * callback a typed result. Failures come by two routes, a reply that cannot be read and a
 * BackendError, and both end as a result with IsSuccess false. Where an operation has an event, it
 * is raised before the callback. Init must run first, because it sets the two references that
 * every request uses.
 */
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// The battle pass. The backend computes levels, activity and remaining times and grants every
/// reward; the module reads its replies, re-reads the currencies a reward paid and announces.
/// </summary>
public sealed class OrvikBattlePass : OrvikModule, IBattlePass
{
    /// <summary>
    /// Null until Init runs. The setter is public, so another implementation can be put in, but
    /// only after Init, which overwrites it.
    /// </summary>
    public IFabBattlePass FabBattlePass { get; set; } = null!;
    public IProfile Profile { get; private set; } = null!;

    public event Action<PrizeObject>? OnRewardRecived;
    public event Action<string, int>? OnExpirienceAdded;
    public event Action<string>? OnPremiumAccessGranted;

    public override void Init()
    {
        FabBattlePass = FabExecuter.Get<FabBattlePass>();
        Profile = Get<OrvikProfile>();
    }

    public void GetPlayerStates(Action<GetPlayerBattlePassStatesResult>? callback) =>
        GetPlayerStates(new BattlePassPlayerStateRequest(), callback);

    /// <summary>
    /// A reply without a state list becomes an empty list, so PlayerStates is not null on success.
    /// </summary>
    public void GetPlayerStates(BattlePassPlayerStateRequest request, Action<GetPlayerBattlePassStatesResult>? callback) =>
        FabBattlePass.GetPlayerBattlePassStates(Profile.PlayerID, request, reply => callback?.Invoke(
                FabUtils.TryReadResult(reply, out BattlePassPlayerStatesCallback states, out var error)
                    ? new GetPlayerBattlePassStatesResult { IsSuccess = true, PlayerStates = states.PlayerStates ?? new() }
                    : new GetPlayerBattlePassStatesResult { IsSuccess = false, Error = error }),
            Failed(callback, e => new GetPlayerBattlePassStatesResult { IsSuccess = false, Error = e }));

    /// <summary>
    /// PlayerState and Instance are passed on as they came and may be null even on success;
    /// GetLevelTreeDetailList copes with either.
    /// </summary>
    public void GetBattlePassFullInformation(string battlePassID, Action<GetBattlePassFullInformationResult>? callback) =>
        FabBattlePass.GetBattlePassFullInformation(Profile.PlayerID, battlePassID, reply => callback?.Invoke(
                FabUtils.TryReadResult(reply, out BattlePassFullInformationCallback full, out var error)
                    ? new GetBattlePassFullInformationResult { IsSuccess = true, PlayerState = full.PlayerState, Instance = full.Instance }
                    : new GetBattlePassFullInformationResult { IsSuccess = false, Error = error }),
            Failed(callback, e => new GetBattlePassFullInformationResult { IsSuccess = false, Error = e }));

    /// <summary>
    /// The reported ID and value come from the reply's table, not from the arguments, so NewExp is
    /// the backend's figure and not the amount added.
    /// </summary>
    public void AddExpirienceToInstance(string instanceID, int exp, Action<AddExpirienceToInstanceResult>? callback) =>
        FabBattlePass.AddExpirienceToInstance(Profile.PlayerID, instanceID, exp, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out BattlePassAddExpirienceCallback added, out var error))
            {
                callback?.Invoke(new AddExpirienceToInstanceResult { IsSuccess = false, Error = error });
                return;
            }
            // One entry is expected, and the first is used: a table of {"p1": 250} gives id "p1"
            // and value 250. A null or empty table gives the default pair, a null id and 0.
            var (id, value) = added.ExpTable is { Count: > 0 } table ? table.First() : default;
            // The event's parameter is a non-null string, hence the empty substitute; the result
            // below keeps the null.
            RaiseExpirience(id ?? "", value);
            callback?.Invoke(new AddExpirienceToInstanceResult { IsSuccess = true, NewExp = value, InstanceID = id });
        }, Failed(callback, e => new AddExpirienceToInstanceResult { IsSuccess = false, Error = e }));

    /// <summary>
    /// Uses the same backend call as the single-pass method, with an empty ID in place of a pass's.
    /// </summary>
    public void AddExpirienceToAllActiveInstances(int exp, Action<AddExpirienceToAllInstancesResult>? callback) =>
        FabBattlePass.AddExpirienceToInstance(Profile.PlayerID, "", exp, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out BattlePassAddExpirienceCallback added, out var error))
            {
                callback?.Invoke(new AddExpirienceToAllInstancesResult { IsSuccess = false, Error = error });
                return;
            }
            // A missing table is treated as empty: no event is raised, and the caller still gets a
            // success with a non-null table.
            var table = added.ExpTable ?? new Dictionary<string, int>(StringComparer.Ordinal);
            // The event fires once per pass, and the callback runs once after all of them.
            foreach (var (id, value) in table)
                RaiseExpirience(id, value);
            callback?.Invoke(new AddExpirienceToAllInstancesResult { IsSuccess = true, NewExpTable = table });
        }, Failed(callback, e => new AddExpirienceToAllInstancesResult { IsSuccess = false, Error = e }));

    /// <summary>The reward's currencies are re-read before it is announced, so listeners see the new balances follow.</summary>
    public void GrantAwardToPlayer(string battlePassID, int level, bool isPremium, Action<GrandAwardToPlayerResult>? callback) =>
        FabBattlePass.GetRewardFromInstance(Profile.PlayerID, battlePassID, level, isPremium, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out BattlePassGrantAwardCallback award, out var error))
            {
                callback?.Invoke(new GrandAwardToPlayerResult { IsSuccess = false, Error = error });
                return;
            }
            // A reply without a reward still counts as success; it only skips the currency refresh
            // and the event, and the callback gets a null RecivedReward.
            if (award.RecivedReward is { } reward)
            {
                if (reward.BundledVirtualCurrencies is { Count: > 0 } currencies)
                    Get<OrvikCurrency>().ChangeRequest(currencies.Keys.ToList());
                SafeEvents.Raise(OnRewardRecived, reward);
            }
            callback?.Invoke(new GrandAwardToPlayerResult
            {
                IsSuccess = true, InstanceID = award.InstanceID, RecivedReward = award.RecivedReward, IsPremium = award.IsPremium,
            });
        }, Failed(callback, e => new GrandAwardToPlayerResult { IsSuccess = false, Error = e }));

    public void GrantPremiumAccessToPlayer(string battlePassID, Action<GrantPremiumAccessResult>? callback) =>
        FabBattlePass.GetPremiumAccess(Profile.PlayerID, battlePassID, reply =>
        {
            // Only whether the reply can be read matters here. Its content is discarded, and the
            // event and the result carry the ID the caller asked for.
            if (!FabUtils.TryReadResult(reply, out BattlePassInstanceCallback _, out var error))
            {
                callback?.Invoke(new GrantPremiumAccessResult { IsSuccess = false, Error = error });
                return;
            }
            SafeEvents.Raise(OnPremiumAccessGranted, battlePassID);
            callback?.Invoke(new GrantPremiumAccessResult { IsSuccess = true, InstanceID = battlePassID });
        }, Failed(callback, e => new GrantPremiumAccessResult { IsSuccess = false, Error = e }));

    /// <summary>
    /// Raises no event, so other parts of the game learn of a reset only through the caller.
    /// </summary>
    public void ResetBattlePassPlayerState(string battlePassID, Action<ResetBattlePassStateResult>? callback) =>
        FabBattlePass.ResetInstanceForPlayer(Profile.PlayerID, battlePassID, reply => callback?.Invoke(
                FabUtils.TryReadResult(reply, out BattlePassInstanceCallback _, out var error)
                    ? new ResetBattlePassStateResult { IsSuccess = true, InstanceID = battlePassID }
                    : new ResetBattlePassStateResult { IsSuccess = false, Error = error }),
            Failed(callback, e => new ResetBattlePassStateResult { IsSuccess = false, Error = e }));

    /// <summary>
    /// Builds the error handler shared by all the requests: it converts the BackendError to a
    /// SimpleError and lets make wrap that in the result type of the call. With a null callback
    /// nothing is converted or built.
    /// </summary>
    private static Action<BackendError> Failed<T>(Action<T>? callback, Func<SimpleError, T> make) =>
        error => callback?.Invoke(make(SimpleError.FromTemplate(error)));

    /// <summary>
    /// Calls the listeners one at a time, so that one that throws is logged and the rest still run.
    /// A plain invocation would stop at the first exception, and the caller's callback, which
    /// follows this call, would be skipped.
    /// </summary>
    private void RaiseExpirience(string id, int value)
    {
        // An event without listeners is null, and GetInvocationList would throw on it.
        if (OnExpirienceAdded is null)
            return;
        // The list is a snapshot, so a listener may subscribe or unsubscribe while it runs; the
        // change takes effect from the next raise.
        foreach (var d in OnExpirienceAdded.GetInvocationList())
        {
            try
            {
                ((Action<string, int>)d)(id, value);
            }
            catch (Exception e)
            {
                Log.Error($"A listener of the battle-pass experience failed: {e}");
            }
        }
    }
}
