using System.Globalization;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Matchmaking;

/// <summary>A waiting ticket as the matcher sees it: its age and the values its queue's rules compare.</summary>
public sealed record WaitingTicket(string TicketId, string PlayerId, string EntityId, long CreatedAt, string[] Equal, double[] Values, string AttributesJson);

/// <summary>
/// A queue's rules over waiting tickets. Equality rules need the same text; difference rules a
/// gap no wider than the rule allows, widening as a ticket waits. Of two tickets the one that
/// has waited longer sets the width, so widening serves those who waited most.
/// </summary>
public sealed class MatchRules(MatchmakingQueueConfig queue)
{
    private readonly List<StringEqualityRule> _equal = queue.StringEqualityRules ?? [];
    private readonly List<DifferenceRule> _diff = queue.DifferenceRules ?? [];

    /// <summary>A queue that does not say how long to wait for a full match waits this long.</summary>
    public const int DefaultFullMatchWaitSeconds = 30;

    public MatchmakingQueueConfig Queue { get; } = queue;

    /// <summary>Milliseconds the oldest ticket of a forming match waits for the largest size before a smaller one may start.</summary>
    public long FullMatchWaitMs => Math.Max(0, Queue.FullMatchWaitSeconds ?? DefaultFullMatchWaitSeconds) * 1000L;

    public WaitingTicket Read(string ticketId, string playerId, string entityId, long createdAt, string attributesJson)
    {
        var attributes = JsonNode.Parse(attributesJson) as JsonObject ?? new JsonObject();
        var equal = _equal.Select(r => TextOf(attributes[r.Attribute.Path]) ?? r.DefaultAttributeValue ?? "").ToArray();
        var values = _diff.Select(r => NumberOf(attributes[r.Attribute.Path]) ?? r.DefaultAttributeValue ?? 0).ToArray();
        return new WaitingTicket(ticketId, playerId, entityId, createdAt, equal, values, attributesJson);
    }

    /// <summary>The widest gap rule <paramref name="rule"/> allows a ticket created at <paramref name="createdAt"/>.</summary>
    public double AllowedDifference(int rule, long createdAt, long now)
    {
        var r = _diff[rule];
        if (r.LinearExpansion is not { } grow)
            return r.Difference;
        var steps = Math.Max(0, now - createdAt) / 1000 / grow.SecondsBetweenExpansions;
        var widened = r.Difference + (grow.Delta * steps);
        return grow.Limit > 0 ? Math.Min(widened, Math.Max(grow.Limit, r.Difference)) : widened;
    }

    public bool Fit(WaitingTicket a, WaitingTicket b, long now)
    {
        for (var i = 0; i < a.Equal.Length; i++)
            if (!string.Equals(a.Equal[i], b.Equal[i], StringComparison.Ordinal))
                return false;
        var older = a.CreatedAt <= b.CreatedAt ? a : b;
        for (var i = 0; i < a.Values.Length; i++)
            if (Math.Abs(a.Values[i] - b.Values[i]) > AllowedDifference(i, older.CreatedAt, now))
                return false;
        return true;
    }

    /// <summary>
    /// Groups tickets (oldest first) into matches: each match is started by the oldest ticket left
    /// and filled with the oldest tickets that fit everyone in it, up to the queue's largest size.
    /// A group short of that starts only once it has the smallest size and its oldest ticket has
    /// waited <see cref="FullMatchWaitMs"/>, so a busy queue fills its matches and a quiet one
    /// still plays. A player appears at most once over all groups.
    /// </summary>
    public List<List<WaitingTicket>> FormMatches(IReadOnlyList<WaitingTicket> oldestFirst, long now, ISet<string>? playersTaken = null)
    {
        var size = Queue.MaxMatchSize;
        var taken = playersTaken ?? new HashSet<string>(StringComparer.Ordinal);
        var used = new bool[oldestFirst.Count];
        var matches = new List<List<WaitingTicket>>();
        for (var anchor = 0; anchor < oldestFirst.Count; anchor++)
        {
            if (used[anchor] || taken.Contains(oldestFirst[anchor].PlayerId))
                continue;
            var group = new List<int> { anchor };
            var players = new HashSet<string>(StringComparer.Ordinal) { oldestFirst[anchor].PlayerId };
            for (var c = anchor + 1; c < oldestFirst.Count && group.Count < size; c++)
            {
                var candidate = oldestFirst[c];
                if (used[c] || taken.Contains(candidate.PlayerId) || players.Contains(candidate.PlayerId))
                    continue;
                if (group.All(g => Fit(oldestFirst[g], candidate, now)))
                {
                    group.Add(c);
                    players.Add(candidate.PlayerId);
                }
            }
            if (group.Count < size && (group.Count < Queue.MinMatchSize || now - oldestFirst[anchor].CreatedAt < FullMatchWaitMs))
                continue;
            foreach (var g in group)
                used[g] = true;
            taken.UnionWith(players);
            matches.Add(group.Select(g => oldestFirst[g]).ToList());
        }
        return matches;
    }

    /// <summary>
    /// True when another player's waiting ticket fits <paramref name="ticket"/> now: a match is forming
    /// and waits for more players (or for the wait to pass), rather than for anyone at all.
    /// </summary>
    public bool HasPartner(WaitingTicket ticket, IEnumerable<WaitingTicket> waiting, long now) =>
        waiting.Any(t => !string.Equals(t.PlayerId, ticket.PlayerId, StringComparison.Ordinal) && Fit(ticket, t, now));

    /// <summary>Members go to the queue's teams in turn; a queue without teams gives none.</summary>
    public string? TeamOf(int memberIndex) =>
        Queue.Teams is { Count: > 0 } teams ? teams[memberIndex % teams.Count].Name : null;

    private static string? TextOf(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.TryGetValue<double>(out var d) => d.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    private static double? NumberOf(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<double>(out var d) && double.IsFinite(d) => d,
        JsonValue v when v.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && double.IsFinite(p) => p,
        _ => null,
    };
}
