/*
 * Declares the backend calls a matchmaking search is built from. OrvikMatchmaking holds this type
 * in a settable property, so another implementation can stand in for FabMatchmaking. Queue reads
 * hand back a raw function result still to be decoded, the ticket and match calls a typed one.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabMatchmaking
{
    void GetMatchmakingList(Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetQueue(string queueName, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void CreateTicket(string queueName, int waitTime, string entityID, string attributes, Action<CreateMatchmakingTicketResult> OnCreate, Action<BackendError> OnFailed);
    void GetMatchmakingTicket(string queueName, string ticketID, Action<GetMatchmakingTicketResult> OnGet, Action<BackendError> OnFailed);
    void GetMatch(string queueName, string matchID, Action<GetMatchResult> OnGet, Action<BackendError> OnFailed);
    void CancelMatctForPlayer(string queueName, string entityID, Action<EmptyResult> OnCancel, Action<BackendError> OnFailed);
}
