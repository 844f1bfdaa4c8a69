/*
 * Wires matchmaking into the host at three points: services into the container, queue lookups into
 * the server function registry, and ticket and match calls onto HTTP routes. The queue functions
 * read MatchmakingQueues directly, while the routes hand their work to MatchmakingService through
 * ApiHandler.RunAsync. The service registration has to be in place for the other two to work,
 * since both ask for types it adds.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Api;
using Sideways.Server.Backend.Functions;

namespace Sideways.Server.Backend.Matchmaking;

/// <summary>Matchmaking: the queue functions, the ticket and match calls, and the matcher's timer.</summary>
public static class MatchmakingRegistration
{
    public static IServiceCollection AddMatchmaking(this IServiceCollection services)
    {
        // TryAdd keeps options the host registered earlier, so a tool can switch the timer off by
        // adding its own instance before this call.
        services.TryAddSingleton<MatchmakingOptions>();
        services.AddSingleton<MatchmakingQueues>();
        services.AddSingleton<MatchmakingService>();
        services.AddHostedService<MatcherTimer>();
        return services;
    }

    public static ServerFunctionRegistry AddMatchmaking(this ServerFunctionRegistry registry) => registry
        .Register("GetMatchmakingList", FunctionAccess.Player, async (ctx, _) =>
            FunctionJson.ToNode(new ListMatchmakingQueuesResult { MatchMakingQueues = await ctx.Get<MatchmakingQueues>().LoadAsync() }))
        .Register("GetMatchmakingQueue", FunctionAccess.Player, GetQueueAsync)
        .AddDriftBattle();

    private static async Task<JsonNode?> GetQueueAsync(FunctionContext ctx, FunctionArgs args)
    {
        var name = args.String("QueueName", 64);
        // Searches the loaded list itself instead of calling RequireAsync, because a function
        // reports a missing queue with FunctionFailure where RequireAsync throws ApiException.
        var queue = (await ctx.Get<MatchmakingQueues>().LoadAsync()).FirstOrDefault(q => string.Equals(q.Name, name, StringComparison.Ordinal))
                    ?? throw new FunctionFailure($"There is no matchmaking queue {name}", "NotFound");
        return FunctionJson.ToNode(new GetMatchmakingQueueResult { MatchmakingQueue = queue });
    }

    public static void MapMatchmaking(this IEndpointRouteBuilder app)
    {
        // The request's abort token goes to the two calls that write, create and cancel; the two
        // reads run without it.
        app.MapPost(ApiRoutes.CreateMatchmakingTicket, (HttpContext h, ApiHandler api, MatchmakingService mm) =>
            api.RunAsync<CreateMatchmakingTicketRequest, CreateMatchmakingTicketResult>(h, true, (c, r) => mm.CreateTicketAsync(c!, r, h.RequestAborted)));
        app.MapPost(ApiRoutes.GetMatchmakingTicket, (HttpContext h, ApiHandler api, MatchmakingService mm) =>
            api.RunAsync<GetMatchmakingTicketRequest, GetMatchmakingTicketResult>(h, true, (c, r) => mm.GetTicketAsync(c!, r)));
        app.MapPost(ApiRoutes.GetMatch, (HttpContext h, ApiHandler api, MatchmakingService mm) =>
            api.RunAsync<GetMatchRequest, GetMatchResult>(h, true, (c, r) => mm.GetMatchAsync(c!, r)));
        app.MapPost(ApiRoutes.CancelAllMatchmakingTicketsForPlayer, (HttpContext h, ApiHandler api, MatchmakingService mm) =>
            api.RunAsync<CancelAllMatchmakingTicketsForPlayerRequest, EmptyResult>(h, true, async (c, r) =>
            {
                await mm.CancelAllAsync(c!, r, h.RequestAborted);
                return new EmptyResult();
            }));
    }
}
