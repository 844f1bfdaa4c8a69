using Orvik.Scriptable;
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>A level's reward drawn with the battle pass's own small icons.</summary>
public sealed class BattlePassRewardDrawer : PrizeDrawer
{
    public override ObjectTemplate? RewardPrefab
    {
        get => base.RewardPrefab ?? OrvikScriptable.Get<BattlePassPrefabs>().RewardDrawer;
        set => base.RewardPrefab = value;
    }
}
