/*
 * Shows one level of a battle pass and claims its rewards. Display stores the level, works out a
 * state for each side with StateOf and lets Side turn that state into opacity, icons, button and
 * text. Collect sends the claim to the battle-pass module, marks the reward as collected on the
 * same level object when it succeeds, and calls Display again. The busy_ flag is shared by both
 * sides, so one claim at a time can start from a slot.
 */
using System.Globalization;
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The visible state of one side (free or premium) of a level.</summary>
public enum RewardSlotState { None = 0, Locked = 1, Claimable = 2, Claimed = 3, Upcoming = 4 }

/// <summary>
/// One level of a battle pass: the premium reward above, the experience bar, the free reward below.
/// A side can be claimed only when the level is reached, the pass runs and (premium) the player has
/// premium; the backend checks the same when it pays.
/// </summary>
public sealed class BattlePassLevelSlot : Behaviour, IScrollableItem<BattlePassLevelInfo>
{
    /// <summary>
    /// True from the start of a claim until its answer or the slot's deactivation; Side disables
    /// both claim buttons meanwhile.
    /// </summary>
    private bool busy_;

    public float DisabledAlpha { get; set; } = 0.25f;
    public float LockAlpha { get; set; } = 0.45f;
    public float DefaultAlpha { get; set; } = 1f;
    public CanvasGroup? PremuimGroup { get; set; }
    public CanvasGroup? DefaultGroup { get; set; }
    public Label? LevelLabel { get; set; }
    public Label? ExpToNextLevel { get; set; }
    public Slider? ExpSlider { get; set; }
    public BattlePassRewardDrawer? PremiumRewardDrawer { get; set; }
    public BattlePassRewardDrawer? DefaultRewardDrawer { get; set; }
    public Button? CollectPremiumButton { get; set; }
    public Button? CollectDefaultButton { get; set; }
    public Label? PremiumState { get; set; }
    public Label? DefaultState { get; set; }
    public Image? Header { get; set; }
    public string BattlePassID { get; private set; } = "";
    public int LevelIndex { get; private set; }
    public BattlePassLevelInfo? LevelInfo { get; private set; }
    public RewardSlotState PremiumSlotState { get; private set; }
    public RewardSlotState DefaultSlotState { get; private set; }

    /// <summary>What one side of a level shows; claimable only at or below the player's level, on a running pass, with premium for premium.</summary>
    public static RewardSlotState StateOf(BattlePassLevelInfo level, bool premium)
    {
        // A missing level detail and an empty reward both end as None, which draws a dimmed box
        // with no prize.
        var reward = premium ? level.LevelDetail?.PremiumReward : level.LevelDetail?.DefaultReward;
        if (reward is null || BaseTaskUI.IsEmpty(reward)) return RewardSlotState.None;
        bool collected = premium ? level.IsPremiumRewardCollected : level.IsDefaultRewardCollected;
        // Tested before the pass and premium checks, so a reward already taken still reads Claimed
        // after the pass has ended.
        if (collected) return RewardSlotState.Claimed;
        // Being closed outranks the level: without premium, a premium reward three levels ahead is
        // Locked, not Upcoming.
        bool open = level.IsPassActive && (!premium || level.IsPremium);
        if (!open) return RewardSlotState.Locked;
        // Both numbers count from zero and the player's current level is included: at PlayerLevel
        // 3, levels 0 to 3 are claimable and level 4 is upcoming.
        return level.PlayerLevel >= level.LevelIndex ? RewardSlotState.Claimable : RewardSlotState.Upcoming;
    }

    public void Display(BattlePassLevelInfo level)
    {
        // Has to be set before Side runs, since Side reads LevelInfo and LevelIndex for its texts.
        LevelInfo = level;
        BattlePassID = level.battlePassID;
        LevelIndex = level.LevelIndex;
        if (LevelLabel is not null) LevelLabel.Text = "Level " + (level.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        bool reached = level.PlayerLevel >= level.LevelIndex;
        // Accent marks the player's current level, the raised colour those already passed, and the
        // field colour those still ahead.
        if (Header is not null) Header.Color = level.PlayerLevel == level.LevelIndex ? Theme.Accent : reached ? Theme.PanelRaised : Theme.Field;

        PremiumSlotState = StateOf(level, premium: true);
        DefaultSlotState = StateOf(level, premium: false);
        Side(PremuimGroup, PremiumRewardDrawer, CollectPremiumButton, PremiumState, PremiumSlotState, level.LevelDetail?.PremiumReward, premium: true);
        Side(DefaultGroup, DefaultRewardDrawer, CollectDefaultButton, DefaultState, DefaultSlotState, level.LevelDetail?.DefaultReward, premium: false);

        if (ExpSlider is not null)
        {
            // The last level has no next one to fill towards, so its bar is hidden.
            ExpSlider.SceneObject.SetActive(!level.IsLast);
            // Passed levels show a full bar and later ones an empty one. At PlayerLevel 3 with 40
            // of 100 experience, slot 2 shows 100, slot 3 shows 40 and slot 4 shows 0.
            double shown = level.PlayerLevel == level.LevelIndex ? level.ExpOfCurrentLevel : level.PlayerLevel > level.LevelIndex ? level.ExpStep : 0;
            ScreenKit.SetProgress(ExpSlider, shown, level.ExpStep);
        }
        if (ExpToNextLevel is not null)
        {
            bool current = level.PlayerLevel == level.LevelIndex && !level.IsLast;
            ExpToNextLevel.SceneObject.SetActive(current);
            ExpToNextLevel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", level.ExpOfCurrentLevel, level.ExpStep);
        }
    }

    private void Side(CanvasGroup? group, PrizeDrawer? drawer, Button? collect, Label? state, RewardSlotState s, PrizeObject? reward, bool premium)
    {
        if (group is not null)
            group.Alpha = s switch
            {
                RewardSlotState.None => DisabledAlpha,
                RewardSlotState.Claimable or RewardSlotState.Upcoming => DefaultAlpha,
                _ => LockAlpha,
            };
        drawer?.Display(s == RewardSlotState.None ? null : reward);
        if (collect is not null)
        {
            // The claim button and the state text take the same place in the box, so exactly one
            // of them is shown.
            collect.SceneObject.SetActive(s == RewardSlotState.Claimable);
            collect.Interactable = !busy_;
        }
        if (state is not null)
        {
            state.SceneObject.SetActive(s != RewardSlotState.Claimable);
            state.Text = s switch
            {
                RewardSlotState.Claimed => "Claimed",
                RewardSlotState.Locked => premium && LevelInfo is { IsPassActive: true, IsPremium: false } ? "Premium" : "Locked",
                RewardSlotState.Upcoming => "Level " + (LevelIndex + 1).ToString(CultureInfo.InvariantCulture),
                _ => "",
            };
            state.Color = s == RewardSlotState.Claimed ? Theme.Success : Theme.TextDim;
        }
    }

    public void CollectPremium() => Collect(premium: true);
    public void CollectDefault() => Collect(premium: false);

    private void Collect(bool premium)
    {
        // The state is worked out afresh from the level's flags, so a second tap or a click on a
        // side that cannot be claimed sends nothing.
        if (LevelInfo is not { } level || busy_ || StateOf(level, premium) != RewardSlotState.Claimable) return;
        busy_ = true;
        // Redraws so that the buttons take on busy_ before the request goes out.
        Display(level);
        OrvikModule.Get<OrvikBattlePass>().GrantAwardToPlayer(BattlePassID, LevelIndex, premium, r =>
        {
            // Cleared before the Display calls below, which would otherwise leave the buttons
            // disabled.
            busy_ = false;
            if (IsDestroyed) return;
            if (!r.IsSuccess)
            {
                Log.Warning("Failed to grant reward " + r.Error.Message);
                Display(level);
                return;
            }
            // Setting the flag on the level object makes StateOf return Claimed without reading
            // the whole pass again.
            if (premium) level.IsPremiumRewardCollected = true;
            else level.IsDefaultRewardCollected = true;
            Display(level);
            if (r.RecivedReward is { } got && !BaseTaskUI.IsEmpty(got)) new PopupViewer().ShowRewardPopup(got);
        });
    }

    /// <summary>
    /// A slot put away during a claim would otherwise keep its buttons disabled when it is shown
    /// again.
    /// </summary>
    protected override void OnDeactivated() => busy_ = false;
}
