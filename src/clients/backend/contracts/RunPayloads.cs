namespace Sideways.Clients.Backend.Contracts;

// JSON shapes of the driving-run functions "StartRun" and "ReportRun". The member names are the JSON keys.

/// <summary>The answer to "StartRun": the token the run's report must carry, and the server's clock when it began.</summary>
public sealed class RunStartData
{
    public string RunToken { get; set; } = "";
    public long StartedAt { get; set; }
}

/// <summary>One scored slide of a run, in the order driven: its points, how long it was held, its largest slip angle (degrees) and top speed (mph).</summary>
public sealed class RunSlideData
{
    public double Points { get; set; }
    public double Seconds { get; set; }
    public double Angle { get; set; }
    public double Speed { get; set; }
}

/// <summary>The parameters of "ReportRun": what the player drove and scored.</summary>
public sealed class RunReportData
{
    public string RunToken { get; set; } = "";
    public string Track { get; set; } = "";
    public string Car { get; set; } = "";
    /// <summary>Seconds of driving, by the game's clock.</summary>
    public double Duration { get; set; }
    public double Points { get; set; }
    public double BestDrift { get; set; }
    public List<RunSlideData> Slides { get; set; } = new();
}

/// <summary>The answer to "ReportRun": what the server granted and where the run stands against the player's best.</summary>
public sealed class RunResultData
{
    public long Points { get; set; }
    public int ExpGranted { get; set; }
    public int VmGranted { get; set; }
    /// <summary>The best for this track and car after this run.</summary>
    public long PersonalBest { get; set; }
    /// <summary>The best before this run; 0 when there was none.</summary>
    public long PreviousBest { get; set; }
    public bool NewBest { get; set; }
    /// <summary>The player's level after the experience; a level-up carries its prize.</summary>
    public LevelInfoData? Level { get; set; }
}

/// <summary>The published reward rates of runs, per track (title data "RunRewards").</summary>
public sealed class RunRewardTableData
{
    public Dictionary<string, RunRewardRateData> Tracks { get; set; } = new();
}

/// <summary>Experience and "VM" per thousand drift points on one track, each capped per run.</summary>
public sealed class RunRewardRateData
{
    public double ExpPerThousand { get; set; }
    public double VmPerThousand { get; set; }
    public int MaxExpPerRun { get; set; }
    public int MaxVmPerRun { get; set; }
}
