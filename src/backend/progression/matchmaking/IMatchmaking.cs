/*
 * Declares the search as callers see it. FindMatch starts it and its callback reports that the
 * ticket exists, not that a match was found; progress then comes through OnStatusChanged and the
 * match through OnMatchStart.
 */
namespace Orvik;

/// <summary>Queues, the search for a match with its status machine, and the found match.</summary>
public interface IMatchmaking
{
    string ActiveQueue { get; }
    string ActiveTicketID { get; }
    MatchmakingStatus Status { get; }

    event Action<MatchmakingStatus>? OnStatusChanged;
    event Action<StartMatchResult>? OnMatchStart;

    void GetMatchmakingQueuesList(Action<GetMatchmakingListResult>? callback);
    void GetMatchmakingQueue(string queueName, Action<GetQueueResult>? callback);
    void FindMatch(FindMatchRequest request, Action<FindMatchResult>? callback, List<Latency>? latencies = null);
    void FindMatchWithServerAllocation(FindMatchRequest request, Action<FindMatchResult>? callback);
    void CancelMatch(string queueName, Action<CancelMatchResult>? callback);
}
