/*
 * Loads the queue definitions from one title-data record and drops those that fail IsUsable, so
 * callers see only queues whose sizes and rules pass its checks. RequireAsync builds on LoadAsync
 * and turns an absent or dropped queue into NotFound. This class keeps no copy: each call asks the
 * store again, inside the caller's write scope when one is passed.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Matchmaking;

/// <summary>The queues, kept as server-only title data so operators can tune them without a release.</summary>
public sealed class MatchmakingQueues(PlayerDataStore data)
{
    public const string TitleKey = "OrvikMatchmakingQueues";

    public const string LevelEqualityRule = "OrvikLevelEquality";
    public const string StringEqualityRule = "OrvikStringEquality";
    public const string LevelDifferenceRule = "OrvikLevelDifference";
    public const string ValueDifferenceRule = "OrvikValueDifference";

    public sealed class Stored
    {
        public List<MatchmakingQueueConfig> Queues { get; set; } = new();
    }

    /// <summary>The usable queues; one whose sizes or rules make no sense is left out rather than matched wrongly.</summary>
    public async Task<List<MatchmakingQueueConfig>> LoadAsync(WriteScope? w = null) =>
        ((await data.GetTitleJsonAsync<Stored>(TitleKey, w))?.Queues ?? []).Where(IsUsable).ToList();

    public async Task<MatchmakingQueueConfig> RequireAsync(string? name, WriteScope? w = null) =>
        (await LoadAsync(w)).FirstOrDefault(q => string.Equals(q.Name, name, StringComparison.Ordinal))
        ?? throw new ApiException(BackendErrorCode.NotFound, $"There is no matchmaking queue {name}");

    /// <summary>
    /// Sizes 2 to 32 pass, while a minimum of 4 with a maximum of 3 fails. Missing rule lists count
    /// as empty. A difference of 0 is allowed; NaN, infinity or an expansion interval of 0 seconds
    /// is not.
    /// </summary>
    public static bool IsUsable(MatchmakingQueueConfig q) =>
        q.Name.Length is > 0 and <= 64
        && q.MinMatchSize >= 2 && q.MaxMatchSize >= q.MinMatchSize && q.MaxMatchSize <= 32
        && (q.StringEqualityRules ?? []).All(r => r.Attribute.Path.Length > 0)
        && (q.DifferenceRules ?? []).All(r => r.Attribute.Path.Length > 0 && r.Difference >= 0 && double.IsFinite(r.Difference)
                                              && (r.LinearExpansion is null || (r.LinearExpansion.SecondsBetweenExpansions > 0 && r.LinearExpansion.Delta >= 0)));
}
