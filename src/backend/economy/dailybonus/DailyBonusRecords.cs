namespace Orvik;

// Replies of the daily-bonus functions (JSON keys are the member names) and the client's calendar.

public sealed class DailyBonusResultData
{
    /// <summary>0-based index of today's entry.</summary>
    public int CurrentDailyIndex { get; set; }
    /// <summary>Today's prize is collected.</summary>
    public bool Picked { get; set; }
    public DailyBonusTable DailyData { get; set; } = new();
}

public sealed class DailyBonusTable
{
    public List<PrizeObject> DaliyPrizes { get; set; } = new();
}

/// <summary>One day of the calendar as the screens show it.</summary>
public sealed record DailyBonusInfo
{
    /// <summary>1-based.</summary>
    public int DayNumber { get; init; }
    public bool IsCurrent { get; init; }
    public bool IsPicked { get; init; }
    public PrizeObject? Prize { get; init; }
}

public sealed record GetDailyBonusResult : OrvikResult
{
    public int CurrentDailyIndex { get; init; }
    public bool Picked { get; init; }
    public List<DailyBonusInfo>? DaliyPrizes { get; init; }
}

public sealed record CollectDailyBonusResult : OrvikResult
{
    public PrizeObject? Prize { get; init; }
}

public sealed record ResetDailyBonusResult : OrvikResult;
