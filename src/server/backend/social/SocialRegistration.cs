/*
 * Plugs the social features into the server through extension methods for the function registry,
 * the service container and the routes.
 */
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Sideways.Server.Backend.Entities;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Groups;
using Sideways.Server.Backend.Progression;

namespace Sideways.Server.Backend.Social;

/// <summary>Friends, clans and chat: their functions, stores and direct calls, added to the service in one place each.</summary>
public static class SocialRegistration
{
    public static ServerFunctionRegistry AddSocial(this ServerFunctionRegistry registry) =>
        registry.AddFriends().AddClans().AddTables().AddChat();

    public static IServiceCollection AddSocial(this IServiceCollection services)
    {
        services.AddSingleton<GroupStore>();
        services.AddSingleton<EntityObjectStore>();
        // Replace drops an earlier registration of the interface, so ClanSummaries takes over from
        // a default added before this call; a plain AddSingleton made later would win again.
        services.Replace(ServiceDescriptor.Singleton<IClanSummaryProvider, ClanSummaries>());
        return services;
    }

    public static void MapSocial(this IEndpointRouteBuilder app) => ClanGroupEndpoints.Map(app);
}
