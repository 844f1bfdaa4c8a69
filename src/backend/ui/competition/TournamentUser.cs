/*
 * Adds a prize to the player row: Display keeps the entry's reward, draws the shared columns
 * through Draw, and shows the reward button only for a prize that is not empty; ShowReward opens
 * the kept reward.
 */
using Orvik.Core;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>One player on the tournament board, with the prize of the place.</summary>
public sealed class TournamentUser : LeaderboardUser, IScrollableItem<PlayerTournamnetEntry>
{
    public PrizeObject? PositionReward { get; private set; }
    public SceneObject? RewardButton { get; set; }

    public void Display(PlayerTournamnetEntry data)
    {
        PositionReward = data.Reward;
        Draw(data.FabId, data.DisplayName, data.StatValue, data.Position);
        RewardButton?.SetActive(data.Reward is { } r && !BaseTaskUI.IsEmpty(r));
    }

    public void ShowReward()
    {
        if (PositionReward is not null) new PopupViewer().ShowRewardPopup(PositionReward);
    }
}
