namespace Orvik;

// Replies of the run functions (JSON keys are the member names) and the module's results.

/// <summary>One scored slide of a run, in the order driven: points, seconds held, largest slip angle (degrees), top speed (mph).</summary>
public sealed class RunSlide
{
    public double Points { get; set; }
    public double Seconds { get; set; }
    public double Angle { get; set; }
    public double Speed { get; set; }
}

/// <summary>What the game tells the server about a finished run.</summary>
public sealed class RunReport
{
    public string RunToken { get; set; } = "";
    public string Track { get; set; } = "";
    public string Car { get; set; } = "";
    public double Duration { get; set; }
    public double Points { get; set; }
    public double BestDrift { get; set; }
    public List<RunSlide> Slides { get; set; } = new();
}

public sealed class RunTicket
{
    public string RunToken { get; set; } = "";
    public long StartedAt { get; set; }
}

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
    public RunTicket? Ticket { get; init; }
}

public sealed record ReportRunResult : OrvikResult
{
    public RunReward? Reward { get; init; }
}
