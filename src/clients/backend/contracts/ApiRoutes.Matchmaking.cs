/*
 * Adds the matchmaking ticket and match paths to ApiRoutes, with the same leading slash as the
 * other routes.
 */
namespace Sideways.Clients.Backend.Contracts;

public static partial class ApiRoutes
{
    public const string CreateMatchmakingTicket = "/matchmaking/create-ticket";
    public const string GetMatchmakingTicket = "/matchmaking/get-ticket";
    public const string GetMatch = "/matchmaking/get-match";
    public const string CancelAllMatchmakingTicketsForPlayer = "/matchmaking/cancel-all-tickets";
}
