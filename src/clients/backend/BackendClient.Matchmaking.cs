/*
 * Creates, reads and cancels matchmaking tickets and reads matches, each through one SendAsync
 * call whose task is returned directly. The second flag is true for the two reads and false for
 * creating and cancelling, which change state.
 */
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Clients.Backend;

// Matchmaking tickets and matches. The queues are read through server functions.
public sealed partial class BackendClient
{
    public Task<BackendResult<CreateMatchmakingTicketResult>> CreateMatchmakingTicketAsync(CreateMatchmakingTicketRequest request, Action<BackendResult<CreateMatchmakingTicketResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<CreateMatchmakingTicketRequest, CreateMatchmakingTicketResult>(ApiRoutes.CreateMatchmakingTicket, request, true, false, onReply, ct);

    /// <summary>
    /// Returns the ticket's state as of this one request; nothing here repeats it, so following a
    /// ticket means calling again.
    /// </summary>
    public Task<BackendResult<GetMatchmakingTicketResult>> GetMatchmakingTicketAsync(GetMatchmakingTicketRequest request, Action<BackendResult<GetMatchmakingTicketResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<GetMatchmakingTicketRequest, GetMatchmakingTicketResult>(ApiRoutes.GetMatchmakingTicket, request, true, true, onReply, ct);

    public Task<BackendResult<GetMatchResult>> GetMatchAsync(GetMatchRequest request, Action<BackendResult<GetMatchResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<GetMatchRequest, GetMatchResult>(ApiRoutes.GetMatch, request, true, true, onReply, ct);

    /// <summary>
    /// Goes by the player in the request rather than by a single ticket, and reports success or
    /// failure without a payload.
    /// </summary>
    public Task<BackendResult<EmptyResult>> CancelAllMatchmakingTicketsForPlayerAsync(CancelAllMatchmakingTicketsForPlayerRequest request, Action<BackendResult<EmptyResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<CancelAllMatchmakingTicketsForPlayerRequest, EmptyResult>(ApiRoutes.CancelAllMatchmakingTicketsForPlayer, request, true, false, onReply, ct);
}
