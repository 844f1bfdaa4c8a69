namespace Orvik;

// Replies of the roulette functions (JSON keys are the member names) and the module's results.

public sealed class RouletteTable
{
    public List<RoulettePosition> Positions { get; set; } = new();
}

/// <summary>One position of the wheel; "SpinRoulette" answers with the one that won.</summary>
public sealed class RoulettePosition
{
    public string ID { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>The position's relative chance, for display; the backend draws the winner.</summary>
    public int Weight { get; set; }
    public PrizeObject? Prize { get; set; }
}

public sealed record GetRouletteTableResult : OrvikResult
{
    public RouletteTable? Table { get; init; }
}

public sealed record SpinRouletteResult : OrvikResult
{
    public RoulettePosition? Position { get; init; }
}
