/*
 * Sends matchmaking calls in two ways. Queue settings are read by cloud functions through
 * ExecuteFunction, and OrvikMatchmaking decodes their raw results; tickets and matches go to the
 * backend client through Call, which gives typed results. No queue, ticket or status is kept here,
 * so the caller passes in the IDs each time.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabMatchmaking : FabExecuter, IFabMatchmaking
{
    public void GetMatchmakingList(Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetMatchmakingListMethod, null, OnGet, OnFailed);

    public void GetQueue(string queueName, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetMatchmakingQueueMethod, new QueueParameters { QueueName = queueName }, OnGet, OnFailed);

    /// <summary>
    /// waitTime is in seconds, as it becomes GiveUpAfterSeconds. attributes must already be JSON
    /// text, because it travels as a string in EscapedDataObject. The creator is the one player
    /// named on the ticket.
    /// </summary>
    public void CreateTicket(string queueName, int waitTime, string entityID, string attributes, Action<CreateMatchmakingTicketResult> OnCreate, Action<BackendError> OnFailed) =>
        Call<CreateMatchmakingTicketResult>((client, reply) => client.CreateMatchmakingTicketAsync(new CreateMatchmakingTicketRequest
        {
            Creator = new MatchmakingPlayer
            {
                Entity = new EntityKey { Id = entityID, Type = OrvikConstants.EntityPlayerType },
                Attributes = new MatchmakingPlayerAttributes { EscapedDataObject = attributes },
            },
            QueueName = queueName,
            GiveUpAfterSeconds = waitTime,
        }, reply), OnCreate, OnFailed);

    public void GetMatchmakingTicket(string queueName, string ticketID, Action<GetMatchmakingTicketResult> OnGet, Action<BackendError> OnFailed) =>
        Call<GetMatchmakingTicketResult>((client, reply) => client.GetMatchmakingTicketAsync(
            new GetMatchmakingTicketRequest { QueueName = queueName, TicketId = ticketID }, reply), OnGet, OnFailed);

    /// <summary>
    /// Member attributes are asked for because OrvikMatchmaking.StartMatch takes each player's
    /// ProfileID from them; without them it would be left empty.
    /// </summary>
    public void GetMatch(string queueName, string matchID, Action<GetMatchResult> OnGet, Action<BackendError> OnFailed) =>
        Call<GetMatchResult>((client, reply) => client.GetMatchAsync(
            new GetMatchRequest { QueueName = queueName, MatchId = matchID, ReturnMemberAttributes = true }, reply), OnGet, OnFailed);

    /// <summary>
    /// Names a queue and a player but no ticket, so a new search can clear old tickets without
    /// knowing their IDs.
    /// </summary>
    public void CancelMatctForPlayer(string queueName, string entityID, Action<EmptyResult> OnCancel, Action<BackendError> OnFailed) =>
        Call<EmptyResult>((client, reply) => client.CancelAllMatchmakingTicketsForPlayerAsync(new CancelAllMatchmakingTicketsForPlayerRequest
        {
            QueueName = queueName,
            Entity = new EntityKey { Id = entityID, Type = OrvikConstants.EntityPlayerType },
        }, reply), OnCancel, OnFailed);

    private sealed class QueueParameters
    {
        public string QueueName { get; init; } = "";
    }
}
