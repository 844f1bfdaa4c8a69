namespace Sideways.Server.Backend.Runs;

/// <summary>The server-only title data "RunLimits": what each car can do, for the check of a run's points.</summary>
public sealed class RunLimitsData
{
    public Dictionary<string, RunCarLimitData> Cars { get; set; } = new();
}

public sealed class RunCarLimitData
{
    /// <summary>The car's top speed in miles per hour, the unit the scorer counts in.</summary>
    public double TopSpeedMph { get; set; }
}
