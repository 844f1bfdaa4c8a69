using Orvik;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Game.Run;

/// <summary>The figures of one run as the results screen shows them and the report carries them.</summary>
public sealed record RunSummary(
    double TotalPoints, double BestDrift, double LongestSlide, double LargestAngle, double Duration, IReadOnlyList<RunSlideData> Slides);
