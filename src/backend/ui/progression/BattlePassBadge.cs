namespace Orvik.UI;

/// <summary>The count of battle-pass rewards waiting to be claimed; the pass list sets it.</summary>
public sealed class BattlePassBadge : BaseBadge
{
    public void UpdatePassBadge(int count) => UpdateCount(count);
}
