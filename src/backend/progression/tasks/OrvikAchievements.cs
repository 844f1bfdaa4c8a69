/*
 * Turns achievement calls into backend requests for the current player, and the answers into typed
 * results. The three table getters meet in Table and the three point changes in Modify, while
 * pickup and reset send their own requests. A call can fail in two ways, by a reply that can't be
 * read or by a BackendError, and both lead to a result with IsSuccess false and an Error. Init has
 * to run first, since it sets the profile and the sender that the requests use.
 */
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// Achievements. The backend keeps the table and every player's progress and pays the rewards;
/// the module reports, re-reads the currencies a reward paid, and raises its events.
/// </summary>
public sealed class OrvikAchievements : OrvikModule, IAchievements
{
    public IProfile Profile { get; private set; } = null!;
    public IFabAchievements FabAchievements { get; private set; } = null!;

    public event Action<CompleteAchievementResult>? OnCompleteAchievement;
    public event Action<PrizeObject>? OnPlayerRewarded;

    public override void Init()
    {
        Profile = Get<OrvikProfile>();
        FabAchievements = FabExecuter.Get<FabAchievements>();
    }

    /// <summary>
    /// The three getters send the same request and differ only in what Filter keeps of the reply;
    /// nothing is cached here, so switching tabs means a new backend call.
    /// </summary>
    public void GetAchievementsTable(Action<GetAchievementsTableResult>? result) => Table(AchievementsTabType.ALL, result);
    public void GetActiveAchievementsTable(Action<GetAchievementsTableResult>? result) => Table(AchievementsTabType.ACTIVE, result);
    public void GetCompletedAchievementsTable(Action<GetAchievementsTableResult>? result) => Table(AchievementsTabType.COMPLETED, result);

    /// <summary>
    /// With CurrentStep at 3 and 2 points, ADD asks the backend for step 5 and UPDATE for step 2;
    /// this overload sends 1 point.
    /// </summary>
    public void AddAchievementPoint(string achievementID, Action<ModifyAchievementPointResult>? result) => Modify(achievementID, 1, ModifyMethod.ADD, result);
    public void AddAchievementPoint(string achievementID, int points, Action<ModifyAchievementPointResult>? result) => Modify(achievementID, points, ModifyMethod.ADD, result);
    public void UpdateAchievementPoint(string achievementID, int points, Action<ModifyAchievementPointResult>? result) => Modify(achievementID, points, ModifyMethod.UPDATE, result);

    public void PickupAchievementReward(string achievementID, Action<ModifyAchievementPointResult>? result) =>
        FabAchievements.PickupReward(Profile.PlayerID, achievementID,
            reply => result?.Invoke(TaskRewards.TryRead(reply, OnPlayerRewarded, out var data, out var error)
                ? new ModifyAchievementPointResult { IsSuccess = true, Achievement = data.Task, ReceivedReward = data.ReceivedReward }
                : new ModifyAchievementPointResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new ModifyAchievementPointResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// The reply here is a bare OrvikTask, not the task and reward pair that pickup and point
    /// changes read, and no event is raised.
    /// </summary>
    public void ResetAchievement(string achievementID, Action<ResetAchievementResult>? result) =>
        FabAchievements.ResetAchievement(Profile.PlayerID, achievementID,
            reply => result?.Invoke(FabUtils.TryReadResult(reply, out OrvikTask task, out var error)
                ? new ResetAchievementResult { IsSuccess = true, Achievement = task }
                : new ResetAchievementResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new ResetAchievementResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>ALL keeps the reply's order; ACTIVE the open, available tasks; COMPLETED the complete ones.</summary>
    public static List<OrvikTask> Filter(IEnumerable<OrvikTask>? tasks, AchievementsTabType tab) => (tasks ?? []).Where(t => tab switch
    {
        AchievementsTabType.ACTIVE => !t.IsComplete && t.IsAvailable,
        AchievementsTabType.COMPLETED => t.IsComplete,
        _ => true,
    }).ToList();

    private void Table(AchievementsTabType tab, Action<GetAchievementsTableResult>? result) =>
        FabAchievements.GetAchievementsTable(Profile.PlayerID,
            reply =>
            {
                if (!FabUtils.TryReadResult(reply, out AchievementsData data, out var error))
                {
                    result?.Invoke(new GetAchievementsTableResult { IsSuccess = false, Error = error });
                    return;
                }
                // The filtered list replaces the full one in data, so the caller gets no tasks
                // from outside the tab. An open but unavailable task shows up only under ALL, and
                // a missing list becomes an empty one.
                data.Achievements = Filter(data.Achievements, tab);
                result?.Invoke(new GetAchievementsTableResult { IsSuccess = true, AchievementsData = data });
            },
            error => result?.Invoke(new GetAchievementsTableResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    private void Modify(string achievementID, int points, ModifyMethod method, Action<ModifyAchievementPointResult>? result) =>
        FabAchievements.ModifyAchievementPoint(Profile.PlayerID, achievementID, points, method,
            reply =>
            {
                // Logged before the reply is parsed, so the text is on record even when TryRead
                // rejects it.
                if (reply.Error is null)
                    Log.Info($"Achievement {achievementID}: {reply.ResultText}");
                if (!TaskRewards.TryRead(reply, OnPlayerRewarded, out var data, out var error))
                {
                    TaskRewards.LogFailure($"Achievement {achievementID}", error);
                    result?.Invoke(new ModifyAchievementPointResult { IsSuccess = false, Error = error });
                    return;
                }
                // Tests the state in the reply, not whether this call completed the task, so
                // another change whose reply still shows it complete raises the event again.
                // Subscribers hear of it before the caller does.
                if (data.Task is { IsComplete: true } task)
                    SafeEvents.Raise(OnCompleteAchievement, new CompleteAchievementResult(task, data.ReceivedReward));
                result?.Invoke(new ModifyAchievementPointResult { IsSuccess = true, Achievement = data.Task, ReceivedReward = data.ReceivedReward });
            },
            error =>
            {
                // Converted once, as the log and the result both need the same SimpleError.
                var e = SimpleError.FromTemplate(error);
                TaskRewards.LogFailure($"Achievement {achievementID}", e);
                result?.Invoke(new ModifyAchievementPointResult { IsSuccess = false, Error = e });
            });
}
