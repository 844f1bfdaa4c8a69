using Sideways.Clients.Backend.Contracts;

namespace Orvik;

// The module's results; the run functions' own shapes are the shared contracts (RunPayloads).

/// <summary>What the server granted for a run, and the best for its track and car.</summary>
public sealed class RunReward
{
    public long Points { get; set; }
    public int ExpGranted { get; set; }
    public int VmGranted { get; set; }
    public long PersonalBest { get; set; }
    public long PreviousBest { get; set; }
    public bool NewBest { get; set; }
    public LevelInfo? Level { get; set; }
}

public sealed record StartRunResult : OrvikResult
{
    public RunStartData? Ticket { get; init; }
}

public sealed record ReportRunResult : OrvikResult
{
    public RunReward? Reward { get; init; }
}
