namespace Orvik;

/// <summary>The daily calendar of prizes: which day is today, whether it is collected, collecting it.</summary>
public interface IDailyBonus
{
    event Action<CollectDailyBonusResult>? OnRewardCollected;

    void GetDailyBonus(Action<GetDailyBonusResult>? result);
    void CollectDailyBonus(Action<CollectDailyBonusResult>? result);
    void ResetDailyBonus(Action<ResetDailyBonusResult>? result);
}
