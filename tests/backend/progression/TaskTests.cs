/*
 * Drives achievements and daily tasks from points to payout, using the modules for normal play and
 * raw function calls for input the modules do not offer. Both kinds follow one path: points
 * complete an entry, a separate pickup pays it, and the entry then stays paid through a reset or
 * redraw. Balances are read just before a pickup so that the difference shows one payout, even
 * when twenty pickups overlap. Daily tasks also depend on the service clock, which a test must set
 * before its first read because that read fixes the day being tested.
 */
namespace Orvik.Tests.Progression;

/// <summary>Achievements and daily tasks through the modules, against the shipped tables (no automatic rewards).</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class TaskTests(BackendServiceFixture service, CompetitionServiceFixture competition)
    : CompetitionTest(service, competition), IClassFixture<CompetitionServiceFixture>
{
    private static IAchievements Achievements => OrvikModule.Get<OrvikAchievements>();
    private static IDailyTasks Daily => OrvikModule.Get<OrvikDailyTasks>();

    /// <summary>
    /// Serves the full, active and completed lists, which share one result type. Success is
    /// asserted first, so a failed read shows its own error instead of a null list.
    /// </summary>
    private List<OrvikTask> Table(Action<Action<GetAchievementsTableResult>> read)
    {
        var table = World.Await(read);
        Assert.True(table.IsSuccess, table.Error.ToString());
        return table.AchievementsData!.Achievements;
    }

    [Fact]
    public void An_achievement_counts_its_steps_completes_once_and_pays_on_pickup()
    {
        // Both handlers write to one list, so the later comparison checks the order between
        // completion and reward as well as their number.
        var events = new List<string>();
        Achievements.OnCompleteAchievement += e => events.Add("complete " + e.Achievement.ID);
        Achievements.OnPlayerRewarded += p => events.Add("rewarded " + string.Join(",", p.BundledVirtualCurrencies!.Select(c => $"{c.Key}={c.Value}")));

        var all = Table(r => Achievements.GetAchievementsTable(r));
        Assert.Equal(["FirstDrift", "DriftRuns50", "Combo10", "OnlineWins10", "TunedCar"], all.Select(t => t.ID));
        Assert.All(all, t => Assert.Equal((false, 0), (t.IsComplete, t.CurrentStep)));
        // Locked by level 5: listed under all, not under active.
        Assert.False(all.Single(t => t.ID == "OnlineWins10").IsAvailable);
        Assert.DoesNotContain(Table(r => Achievements.GetActiveAchievementsTable(r)), t => t.ID == "OnlineWins10");
        Assert.Empty(Table(r => Achievements.GetCompletedAchievementsTable(r)));

        // Traced against a target of 50: adding 20 gives 20, setting 49 replaces that instead of
        // adding to it, the add without a number counts one step and gives 50, and the last add of
        // 5 stays at 50 because steps are capped at the target.
        var steps = new[]
        {
            World.Await<ModifyAchievementPointResult>(r => Achievements.AddAchievementPoint("DriftRuns50", 20, r)),
            World.Await<ModifyAchievementPointResult>(r => Achievements.UpdateAchievementPoint("DriftRuns50", 49, r)),
            World.Await<ModifyAchievementPointResult>(r => Achievements.AddAchievementPoint("DriftRuns50", r)),
            World.Await<ModifyAchievementPointResult>(r => Achievements.AddAchievementPoint("DriftRuns50", 5, r)),
        };
        Assert.Equal([(20, false), (49, false), (50, true), (50, true)], steps.Select(s => (s.Achievement!.CurrentStep, s.Achievement.IsComplete)));
        // Completion alone hands out nothing; the reward waits for the explicit pickup below.
        Assert.All(steps, s => Assert.Null(s.ReceivedReward));
        Assert.False(steps[2].Achievement!.Rewarded);

        var (vm, gm) = (Balance("VM"), Balance("GM"));
        var pickup = World.Await<ModifyAchievementPointResult>(r => Achievements.PickupAchievementReward("DriftRuns50", r));
        Assert.True(pickup.IsSuccess, pickup.Error.ToString());
        Assert.True(pickup.Achievement!.Rewarded);
        Assert.Equal((vm + 2000, gm + 5), (Balance("VM"), Balance("GM")));
        StepUntil(() => OrvikModule.Get<OrvikCurrency>().CacheCurrencies?.GetValueOrDefault("VM") == vm + 2000);
        // The completion event is expected twice for one achievement, so a listener cannot treat
        // it as a signal that comes once. The reward event does come once.
        Assert.Equal(["complete DriftRuns50", "complete DriftRuns50", "rewarded VM=2000,GM=5"], events);
        Assert.Equal(["DriftRuns50"], Table(r => Achievements.GetCompletedAchievementsTable(r)).Select(t => t.ID));

        // A reset starts the steps over but a picked-up reward stays picked up.
        var reset = World.Await<ResetAchievementResult>(r => Achievements.ResetAchievement("DriftRuns50", r));
        Assert.Equal((true, 0, false, true), (reset.IsSuccess, reset.Achievement!.CurrentStep, reset.Achievement.IsComplete, reset.Achievement.Rewarded));
        // Completing the achievement again does not reopen the payout: at 50 steps the pickup
        // still fails, and both balances keep the totals of the first one.
        Assert.True(World.Await<ModifyAchievementPointResult>(r => Achievements.UpdateAchievementPoint("DriftRuns50", 50, r)).Achievement!.IsComplete);
        Assert.False(World.Await<ModifyAchievementPointResult>(r => Achievements.PickupAchievementReward("DriftRuns50", r)).IsSuccess);
        Assert.Equal((vm + 2000, gm + 5), (Balance("VM"), Balance("GM")));
    }

    /// <summary>
    /// Each row breaks one rule, and its first value is only the text shown if the call is wrongly
    /// accepted. The rows are raw parameters because the module's add and update calls take no
    /// Method argument, so a value of 2 could not be sent through them.
    /// </summary>
    public static TheoryData<string, object> RefusedPoints => new()
    {
        { "an unknown achievement", new { Points = 1, Method = 0, AchievementID = "NoSuchThing" } },
        { "an achievement locked by level", new { Points = 1, Method = 0, AchievementID = "OnlineWins10" } },
        { "a method other than add or set", new { Points = 1, Method = 2, AchievementID = "Combo10" } },
        { "negative points", new { Points = -5, Method = 0, AchievementID = "Combo10" } },
        { "points beyond the bound", new { Points = 10_001, Method = 1, AchievementID = "Combo10" } },
    };

    [Theory]
    [MemberData(nameof(RefusedPoints))]
    public void Point_changes_outside_the_rules_are_refused_and_change_nothing(string what, object parameters)
    {
        var json = System.Text.Json.JsonSerializer.SerializeToNode(parameters)!.AsObject();
        // The rows are static data, so the current player's ID is added here, when the test runs.
        json.Insert(0, "ProfileID", Me);
        var reply = Call(CloudFunctions.AddAchievementPointsMethod, json);
        Assert.True(reply.Error is not null, what);
        Assert.All(Table(r => Achievements.GetAchievementsTable(r)), t => Assert.Equal(0, t.CurrentStep));
        // Runs for all rows, also those naming another achievement: Combo10 stands at 0 steps and
        // must not pay.
        Assert.False(World.Await<ModifyAchievementPointResult>(r => Achievements.PickupAchievementReward("Combo10", r)).IsSuccess);
    }

    [Fact]
    public void Twenty_pickups_at_once_pay_an_achievement_once()
    {
        // One default step is enough to complete FirstDrift, which makes it ready for pickup
        // straight away.
        Assert.True(World.Await<ModifyAchievementPointResult>(r => Achievements.AddAchievementPoint("FirstDrift", r)).Achievement!.IsComplete);
        var vm = Balance("VM");

        // Overlapping requests test that checking and marking the reward act as one step on the
        // service; otherwise several could pass the check and each pay 200.
        var results = AwaitAll<ModifyAchievementPointResult>(20, r => Achievements.PickupAchievementReward("FirstDrift", r));

        Assert.Single(results, r => r.IsSuccess);
        Assert.Equal(vm + 200, Balance("VM"));
    }

    /// <summary>
    /// Reads the day's selection for this player. Reading again on the same day must return the
    /// same tasks in the same order, which the tests use to compare draws.
    /// </summary>
    private List<OrvikTask> Today()
    {
        var today = World.Await<GetPlayerDailyTasksResult>(r => Daily.GetPlayerDailyTasks(r));
        Assert.True(today.IsSuccess, today.Error.ToString());
        return today.CurrentTasks!;
    }

    [Fact]
    public void Daily_tasks_take_points_only_on_todays_selection_pay_once_and_change_with_the_day()
    {
        Competition.Clock.Now = new DateTimeOffset(2026, 10, 1, 11, 0, 0, TimeSpan.Zero);
        var table = World.Await<GetAllDailyTasksResult>(r => Daily.GetAllDailyTasks(r)).TasksData!;
        var today = Today();
        Assert.Equal(3, today.Count);
        Assert.Equal(today.Select(t => t.ID), Today().Select(t => t.ID));
        Assert.All(today, t => Assert.Contains(t.ID, table.DailyTasks.Select(d => d.ID)));

        // Needs a table larger than the selection of three, because First throws when no task is
        // left over.
        var notOffered = table.DailyTasks.First(t => today.All(o => o.ID != t.ID)).ID;
        var refused = World.Await<ModifyTaskPointResult>(r => Daily.AddTaskPoint(notOffered, r));
        Assert.Equal((false, 1210), (refused.IsSuccess, refused.Error.ErrorCode));
        Assert.Contains("not among today's tasks", refused.Error.Message, StringComparison.Ordinal);

        var events = new List<string>();
        Daily.OnCompleteTask += e => events.Add("complete " + e.Task.ID);
        Daily.OnPlayerRewarded += _ => events.Add("rewarded");
        var task = today[0];
        // The draw decides which task comes first, so the test relies on 10 points being enough to
        // complete whichever it is.
        var done = World.Await<ModifyTaskPointResult>(r => Daily.UpdateTaskPoint(task.ID, 10, r));
        Assert.True(done.Task!.IsComplete);
        var vm = Balance("VM");
        var gm = Balance("GM");
        var results = AwaitAll<ModifyTaskPointResult>(20, r => Daily.PickupTaskReward(task.ID, r));
        Assert.Single(results, r => r.IsSuccess);
        // A reward may lack one of the two currencies; GetValueOrDefault then gives 0 and that
        // balance must stay unchanged.
        var paid = task.Reward!.BundledVirtualCurrencies!;
        Assert.Equal((vm + (int)paid.GetValueOrDefault("VM"), gm + (int)paid.GetValueOrDefault("GM")), (Balance("VM"), Balance("GM")));
        // Nineteen refused pickups add no entry, so a refusal raises no reward event.
        Assert.Equal(["complete " + task.ID, "rewarded"], events);

        // A zone where it is already tomorrow, sent at once, draws nothing new: the first zone stands for a day.
        var otherZone = Call(CloudFunctions.GetDailyTasksMethod, new { ProfileID = Me, ZoneOfset = 13 * 3_600_000 });
        Assert.Equal(today.Select(t => t.ID), otherZone.FunctionResult!.Value.GetProperty("Tasks").EnumerateArray().Select(t => t.GetProperty("ID").GetString()));

        // The next days: yesterday's progress is gone, and the draw is not the same every day.
        var selections = new List<string>();
        for (var day = 1; day <= 5; day++)
        {
            Competition.Clock.Advance(TimeSpan.FromDays(1));
            var next = Today();
            Assert.All(next, t => Assert.Equal((0, false), (t.CurrentStep, t.IsComplete)));
            selections.Add(string.Join(",", next.Select(t => t.ID)));
        }
        // One differing day out of five is enough, since a draw may repeat by chance. IDs are
        // joined in order, so the same tasks in another order also count as different.
        Assert.Contains(selections, s => s != string.Join(",", today.Select(t => t.ID)));
    }

    [Fact]
    public void A_fresh_draw_drops_unfinished_progress_but_never_pays_a_task_twice_on_one_day()
    {
        Competition.Clock.Now = new DateTimeOffset(2026, 11, 3, 9, 0, 0, TimeSpan.Zero);
        var today = Today();
        var paidTask = today[0].ID;
        Assert.True(World.Await<ModifyTaskPointResult>(r => Daily.UpdateTaskPoint(paidTask, 10, r)).IsSuccess);
        Assert.True(World.Await<ModifyTaskPointResult>(r => Daily.PickupTaskReward(paidTask, r)).IsSuccess);
        GetPlayerDailyTasksResult? announced = null;
        // Keeps the latest announcement, which must be the very object the callback receives, and
        // must have arrived by the time the awaited call returns.
        Daily.OnTaskReseted += r => announced = r;

        // Redraw until the paid task is offered again (the draws are a fixed sequence per player and day).
        for (var i = 0; i < 50; i++)
        {
            var redraw = World.Await<GetPlayerDailyTasksResult>(r => Daily.ResetAndGetNewTasks(r));
            Assert.True(redraw.IsSuccess, redraw.Error.ToString());
            Assert.Same(redraw, announced);
            // SingleOrDefault gives null when the paid task is not in this draw, and throws if one
            // draw offers it twice.
            if (redraw.CurrentTasks!.SingleOrDefault(t => t.ID == paidTask) is { } again)
            {
                Assert.True(again.Rewarded);
                Assert.False(World.Await<ModifyTaskPointResult>(r => Daily.PickupTaskReward(paidTask, r)).IsSuccess);
                return;
            }
        }
        Assert.Fail("The paid task was never drawn again");
    }
}
