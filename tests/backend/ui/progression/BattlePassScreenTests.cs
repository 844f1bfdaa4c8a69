/*
 * Walks through the battle pass from the list of passes to the level track and on to a claimed
 * reward. The frame list opens the pass window, experience is added there to move the player up,
 * and a free reward is collected and checked against both the slot and the player's balance.
 * Finally the pass is loaded again, to show that the claim is stored and not just drawn. A
 * table-driven test covers the rule beneath it, BattlePassLevelSlot.StateOf, which turns a level's
 * flags into one state for the free side and one for the premium side.
 */
using Orvik.Scriptable;
using Orvik.UI;

namespace Orvik.Tests.UI.Progression;

/// <summary>The pass list and the level track against the shipped pass, on the developer service (which lets experience be added by hand).</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class BattlePassScreenTests(BackendServiceFixture service)
{
    /// <summary>
    /// The pool may hold hidden objects and need not follow the levels, so the active ones are
    /// sorted by level index. The array is a snapshot: call this again after a load, as slots may
    /// be bound to other levels.
    /// </summary>
    private static BattlePassLevelSlot[] Slots(BattlePassWindow w) =>
        w.Scroller!.PoolItems.Where(o => o.ActiveSelf).Select(o => o.GetComponent<BattlePassLevelSlot>()!).OrderBy(x => x.LevelIndex).ToArray();

    [Fact]
    public void The_track_shows_claimable_claimed_and_locked_levels_and_premium_stays_locked_without_premium()
    {
        using var s = new ScreenWorld(service, dev: true);
        var frames = s.Open<BattlePassFrameLoader>(OrvikScriptable.Get<BattlePassPrefabs>().BattlePassFrames);
        s.StepUntil(() => frames.Loaded, "the passes");
        // The pool can hold frames that are not in use, so the active one with this pass is
        // picked.
        var frame = frames.FramePool.Values.Single(f => f.SceneObject.ActiveSelf && f.BattlePassID == "DriftSeason1");
        Assert.False(frame.LockBlock!.ActiveSelf);
        Assert.Equal("Level 1", frame.CurrentLevel!.Text);
        // The first level's free reward can be claimed from the start, which makes the badge 1.
        Assert.Equal(1, frame.Badge!.CurrentCount);

        frame.Open();
        var window = ScreenWorld.Shown<BattlePassWindow>(OrvikScriptable.Get<BattlePassPrefabs>().BattlePassWindow)!;
        s.StepUntil(() => window.Loaded, "the pass");
        Assert.True(window.PremiumButton!.ActiveSelf);
        // A new player stands at level index 0, so the first of the five levels is claimable and
        // the other four are still ahead.
        Assert.Equal(
            [RewardSlotState.Claimable, RewardSlotState.Upcoming, RewardSlotState.Upcoming, RewardSlotState.Upcoming, RewardSlotState.Upcoming],
            Slots(window).Select(x => x.DefaultSlotState));
        // Missing premium outweighs a level not yet reached: the four upcoming levels show Locked
        // on this side, not Upcoming.
        Assert.All(Slots(window), x => Assert.Equal(RewardSlotState.Locked, x.PremiumSlotState));
        Assert.All(Slots(window), x => Assert.False(x.CollectPremiumButton!.SceneObject.ActiveSelf));
        // Above the player's level: an empty bar and no claim.
        var ahead = Slots(window)[2];
        Assert.Equal(0f, ahead.ExpSlider!.Value);
        Assert.False(ahead.CollectDefaultButton!.SceneObject.ActiveSelf);
        Assert.False(ahead.ExpToNextLevel!.SceneObject.ActiveSelf);

        // 150 experience: level 2 of 5 with 50 of 100 towards the next.
        window.AddExp(150);
        // PlayerLevel counts from 0 while the label counts from 1. With 100 experience a level,
        // 150 gives level 1 here, shown as level 2, and 50 left over.
        s.StepUntil(() => window.Loaded && window.Current!.PlayerState!.PlayerLevel == 1, "the new level");
        var slots = Slots(window);
        Assert.Equal([RewardSlotState.Claimable, RewardSlotState.Claimable, RewardSlotState.Upcoming], slots.Take(3).Select(x => x.DefaultSlotState));
        // A level already passed has a full bar, and the current one shows 50 / 100 = 0.5.
        Assert.Equal(1f, slots[0].ExpSlider!.Value);
        Assert.Equal(0.5f, slots[1].ExpSlider!.Value, 3);
        Assert.Equal("50/100", slots[1].ExpToNextLevel!.Text);
        // The last level has no next one to fill towards, so its bar is hidden.
        Assert.False(slots[4].ExpSlider!.SceneObject.ActiveSelf);

        int vm = s.World.Wait(s.World.Client.GetUserInventoryAsync()).Require().VirtualCurrency.GetValueOrDefault("VM");
        // The second press comes before the engine has stepped, so the first claim is still on its
        // way. The balance below may rise by 100 once, not by 200.
        slots[0].CollectDefault();
        slots[0].CollectDefault();
        // A premium claim without premium is not even sent.
        slots[0].CollectPremium();
        s.StepUntil(() => slots[0].DefaultSlotState == RewardSlotState.Claimed, "the claim");
        // The extra half second gives a second payment time to arrive before the balance is read;
        // without it a double claim could go unseen.
        s.Advance(0.5f);
        Assert.Equal(vm + 100, s.World.Wait(s.World.Client.GetUserInventoryAsync()).Require().VirtualCurrency.GetValueOrDefault("VM"));
        Assert.Equal("Claimed", slots[0].DefaultState!.Text);
        Assert.Equal(RewardSlotState.Locked, slots[0].PremiumSlotState);

        // Read again from the backend: the claim stuck, premium is still locked.
        window.Load("DriftSeason1");
        s.StepUntil(() => window.Loaded, "the pass again");
        // The second level is still claimable, so collecting the first has touched that level
        // alone.
        Assert.Equal([RewardSlotState.Claimed, RewardSlotState.Claimable], Slots(window).Take(2).Select(x => x.DefaultSlotState));
        Assert.All(Slots(window), x => Assert.Equal(RewardSlotState.Locked, x.PremiumSlotState));
    }

    /// <summary>
    /// The rows fix which rule wins. A level counts as reached when the player's level equals its
    /// index, as with 2 and 2. A reward already collected stays Claimed even when the pass has
    /// ended, while an uncollected one on an ended pass is Locked although the level was reached.
    /// </summary>
    public static TheoryData<int, int, bool, bool, bool, bool, RewardSlotState, RewardSlotState> States => new()
    {
        // player level, level index, premium, active, free collected, premium collected → free, premium
        { 2, 2, false, true, false, false, RewardSlotState.Claimable, RewardSlotState.Locked },
        { 1, 2, true, true, false, false, RewardSlotState.Upcoming, RewardSlotState.Upcoming },
        { 3, 2, true, true, true, false, RewardSlotState.Claimed, RewardSlotState.Claimable },
        { 3, 2, true, false, false, false, RewardSlotState.Locked, RewardSlotState.Locked },
        { 3, 2, true, false, true, true, RewardSlotState.Claimed, RewardSlotState.Claimed },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_side_is_claimable_only_when_reached_on_a_running_pass_and_with_premium_for_premium(
        int player, int index, bool premium, bool active, bool freeTaken, bool premiumTaken, RewardSlotState free, RewardSlotState paid)
    {
        // Both sides get a reward, because a side without one is None whatever the other flags
        // say.
        var reward = new PrizeObject { BundledVirtualCurrencies = new() { ["VM"] = 10 } };
        var level = new BattlePassLevelInfo
        {
            LevelIndex = index, PlayerLevel = player, IsPremium = premium, IsPassActive = active, ExpStep = 100,
            IsDefaultRewardCollected = freeTaken, IsPremiumRewardCollected = premiumTaken,
            LevelDetail = new BattlePassLevel { DefaultReward = reward, PremiumReward = reward },
        };
        Assert.Equal((free, paid), (BattlePassLevelSlot.StateOf(level, premium: false), BattlePassLevelSlot.StateOf(level, premium: true)));
        // The level here has no rewards at all, so premium must give None and not Locked, even
        // though the player has no premium.
        Assert.Equal(RewardSlotState.None, BattlePassLevelSlot.StateOf(new BattlePassLevelInfo { LevelDetail = new BattlePassLevel() }, premium: true));
    }
}
