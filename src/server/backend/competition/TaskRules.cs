using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Progression;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// The counting shared by achievements and daily tasks. Points are 0 to
/// <see cref="MaxPointsPerCall"/>; "Method" 0 adds them, 1 sets the step count; a task is
/// complete at its last step and stays so. A reward is paid once, in the transaction that marks
/// it rewarded, and its claim is kept apart from the progress, so no reset pays it twice.
/// </summary>
public static class TaskRules
{
    public const int MaxPointsPerCall = 10_000;
    public const int MethodAdd = 0;
    public const int MethodUpdate = 1;

    public static (int Points, int Method) ReadPoints(FunctionArgs args) =>
        (args.Int("Points", 0, MaxPointsPerCall), args.Int("Method", MethodAdd, MethodUpdate));

    public static async Task<int> LevelAsync(FunctionContext ctx, WriteScope w)
    {
        var table = await ctx.Get<LevelTables>().LoadAsync(LevelTables.LevelTableKey, w);
        return LevelTables.LevelOf(table, await ctx.Get<PlayerDataStore>().GetStatisticAsync(w, ctx.Caller.PlayerId, LevelTables.ExperienceStatistic));
    }

    public static bool Unlocked(TaskDefinition task, int level) => !task.IsLockedByLevel || level >= task.LockLevel;

    /// <summary>The state a player sees: his progress, or a fresh one, available as his level allows.</summary>
    public static TaskStateData View(TaskDefinition task, TaskStateData? state, int level) => new()
    {
        CurrentStep = state?.CurrentStep ?? 0,
        IsComplete = state?.IsComplete ?? false,
        Rewarded = state?.Rewarded ?? false,
        IsAvailable = Unlocked(task, level),
    };

    /// <summary>Applies one point change inside <paramref name="w"/>; pays at once when the table rewards automatically.</summary>
    public static async Task<TaskPointReply> ApplyAsync(FunctionContext ctx, WriteScope w, string scope, string claimKey, TaskDefinition task,
        int points, int method, bool automaticReward)
    {
        var me = ctx.Caller.PlayerId;
        var level = await LevelAsync(ctx, w);
        if (!Unlocked(task, level))
            throw new FunctionFailure($"{task.ID} opens at level {task.LockLevel}", "TaskLocked");
        var state = View(task, await TaskStore.StateAsync(w, me, scope, task.ID), level);
        if (state.IsComplete)
            return new TaskPointReply { Task = task.WithState(state) };

        var step = method == MethodAdd ? (long)state.CurrentStep + points : points;
        state.CurrentStep = (int)Math.Clamp(step, 0, task.Goal);
        state.IsComplete = state.CurrentStep >= task.Goal;
        PrizeData? reward = null;
        if (state.IsComplete && automaticReward && !state.Rewarded)
        {
            reward = await PayAsync(ctx, w, claimKey, task);
            state.Rewarded = true;
        }
        await TaskStore.SetStateAsync(w, me, scope, task.ID, state, ctx.NowMs);
        return new TaskPointReply { Task = task.WithState(state), ReceivedReward = reward };
    }

    /// <summary>Pays a complete, unrewarded task's reward, once.</summary>
    public static async Task<TaskPointReply> PickupAsync(FunctionContext ctx, WriteScope w, string scope, string claimKey, TaskDefinition task)
    {
        var me = ctx.Caller.PlayerId;
        var state = await TaskStore.StateAsync(w, me, scope, task.ID);
        if (state is not { IsComplete: true })
            throw new FunctionFailure($"{task.ID} is not complete yet", "TaskNotComplete");
        if (state.Rewarded || !await TaskStore.MarkRewardedAsync(w, me, scope, task.ID, ctx.NowMs))
            throw new FunctionFailure($"The reward of {task.ID} is already picked up", "AlreadyRewarded");
        var reward = await PayAsync(ctx, w, claimKey, task);
        state.Rewarded = true;
        return new TaskPointReply { Task = task.WithState(View(task, state, await LevelAsync(ctx, w))), ReceivedReward = reward };
    }

    private static async Task<PrizeData?> PayAsync(FunctionContext ctx, WriteScope w, string claimKey, TaskDefinition task)
    {
        if (!await ctx.Get<EconomyStore>().TryClaimOnceAsync(w, ctx.Caller.PlayerId, claimKey, ctx.NowMs))
            throw new FunctionFailure($"The reward of {task.ID} is already picked up", "AlreadyRewarded");
        if (task.Reward is not { IsEmpty: false } reward)
            return null;
        await ctx.Get<PrizeGranter>().GrantAsync(w, ctx.Caller.PlayerId, reward, ctx.NowMs, new GrantResultData());
        return reward;
    }
}
