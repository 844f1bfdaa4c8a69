using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Api;

/// <summary>The service's HTTP surface: one POST per client call, JSON in and out.</summary>
public static class Endpoints
{
    /// <summary>Title data players may read; every other entry is configuration for the server's own functions.</summary>
    public static readonly IReadOnlySet<string> PlayerTitleKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "OrvikLevelTable", "OrvikCategories", "OrvikPackCategories", "OrvikLutBoxesCategories",
    };

    public static void Map(IEndpointRouteBuilder app, BackendOptions options)
    {
        app.MapPost(ApiRoutes.LoginWithCustomId, (HttpContext h, ApiHandler api, AccountService acc) =>
            api.RunAsync<LoginWithCustomIdRequest, LoginResult>(h, false, (_, r) => acc.LoginWithCustomIdAsync(r)));
        app.MapPost(ApiRoutes.LoginWithEmail, (HttpContext h, ApiHandler api, AccountService acc) =>
            api.RunAsync<LoginWithEmailRequest, LoginResult>(h, false, (_, r) => acc.LoginWithEmailAsync(r, ApiHandler.ClientKey(h))));
        foreach (var (route, provider) in new[]
                 {
                     (ApiRoutes.LoginWithGoogle, "Google"), (ApiRoutes.LoginWithSteam, "Steam"),
                     (ApiRoutes.LoginWithFacebook, "Facebook"), (ApiRoutes.LoginWithApple, "Apple"),
                 })
        {
            app.MapPost(route, (HttpContext h, ApiHandler api, AccountService acc) =>
                api.RunAsync<LoginWithProviderRequest, LoginResult>(h, false, (_, r) => acc.LoginWithProviderAsync(provider, r, ApiHandler.ClientKey(h))));
        }
        app.MapPost(ApiRoutes.Register, (HttpContext h, ApiHandler api, AccountService acc) =>
            api.RunAsync<RegisterRequest, RegisterResult>(h, false, (_, r) => acc.RegisterAsync(r, ApiHandler.ClientKey(h))));
        app.MapPost(ApiRoutes.SendRecoveryEmail, (HttpContext h, ApiHandler api, AccountService acc) =>
            api.RunAsync<SendRecoveryEmailRequest, EmptyResult>(h, false, async (_, r) =>
            {
                await acc.SendRecoveryAsync(r, ApiHandler.ClientKey(h));
                return new EmptyResult();
            }));
        app.MapPost(ApiRoutes.ResetPassword, (HttpContext h, ApiHandler api, AccountService acc) =>
            api.RunAsync<ResetPasswordRequest, EmptyResult>(h, false, async (_, r) =>
            {
                await acc.ResetPasswordAsync(r, ApiHandler.ClientKey(h));
                return new EmptyResult();
            }));
        app.MapPost(ApiRoutes.ForgetSession, (HttpContext h, ApiHandler api, SessionService sessions) =>
            api.RunAsync<EmptyResult, EmptyResult>(h, true, async (c, _) =>
            {
                await sessions.RevokeAsync(c!);
                return new EmptyResult();
            }));

        app.MapPost(ApiRoutes.GetAccountInfo, (HttpContext h, ApiHandler api, AccountService acc) =>
            api.RunAsync<GetAccountInfoRequest, GetAccountInfoResult>(h, true, async (c, r) =>
                new GetAccountInfoResult { AccountInfo = await acc.GetAccountInfoAsync(c!, r.PlayerId) }));
        app.MapPost(ApiRoutes.UpdateDisplayName, (HttpContext h, ApiHandler api, AccountService acc) =>
            api.RunAsync<UpdateDisplayNameRequest, UpdateDisplayNameResult>(h, true, async (c, r) =>
                new UpdateDisplayNameResult { DisplayName = await acc.UpdateDisplayNameAsync(c!, r.DisplayName) }));
        app.MapPost(ApiRoutes.UpdateAvatarUrl, (HttpContext h, ApiHandler api, AccountService acc) =>
            api.RunAsync<UpdateAvatarUrlRequest, EmptyResult>(h, true, async (c, r) =>
            {
                await acc.UpdateAvatarUrlAsync(c!, r.ImageUrl);
                return new EmptyResult();
            }));

        app.MapPost(ApiRoutes.GetUserData, (HttpContext h, ApiHandler api, PlayerDataStore data, AccountStore accounts) =>
            api.RunAsync<GetUserDataRequest, GetUserDataResult>(h, true, async (c, r) =>
            {
                var own = string.IsNullOrEmpty(r.PlayerId) || r.PlayerId == c!.PlayerId;
                var target = own ? c!.PlayerId : InputRules.Bounded(r.PlayerId, "The player id", 64);
                if (!own && await accounts.GetPlayerAsync(target) is null)
                    throw new ApiException(BackendErrorCode.AccountNotFound, "No such player");
                var keys = Keys(r.Keys, InputRules.MaxKeysPerRead);
                var rows = await data.GetUserDataAsync(target, keys, publicOnly: !own);
                return new GetUserDataResult { Data = rows.ToDictionary(d => d.DataKey, AccountService.ToRecord, StringComparer.Ordinal) };
            }));
        app.MapPost(ApiRoutes.UpdateUserData, (HttpContext h, ApiHandler api, PlayerDataStore data, TimeProvider time) =>
            api.RunAsync<UpdateUserDataRequest, EmptyResult>(h, true, async (c, r) =>
            {
                var set = new Dictionary<string, string>(StringComparer.Ordinal);
                var remove = new List<string>(Keys(r.KeysToRemove, InputRules.MaxDataEntries) ?? []);
                if (r.Data.Count > InputRules.MaxDataEntries)
                    throw ApiException.InvalidParams($"At most {InputRules.MaxDataEntries} entries per update");
                foreach (var (key, value) in r.Data)
                {
                    InputRules.Bounded(key, "A data key", InputRules.MaxDataKey);
                    if (value is null)
                        remove.Add(key);
                    else
                        set[key] = InputRules.Bounded(value, "A data value", InputRules.MaxDataValue, 0);
                }
                if (set.Count == 0 && remove.Count == 0)
                    throw ApiException.InvalidParams("Nothing to update");
                await data.UpdateUserDataAsync(c!.PlayerId, set, remove, r.Permission == UserDataPermission.Public, time.GetUtcNow().ToUnixTimeMilliseconds(),
                    options.MaxUserDataEntriesPerPlayer, options.MaxUserDataSizePerPlayer);
                return new EmptyResult();
            }));
        app.MapPost(ApiRoutes.GetTitleData, (HttpContext h, ApiHandler api, PlayerDataStore data) =>
            api.RunAsync<GetTitleDataRequest, GetTitleDataResult>(h, true, async (_, r) =>
            {
                var keys = Keys(r.Keys, InputRules.MaxKeysPerRead)?.Where(PlayerTitleKeys.Contains).ToList();
                if (keys is { Count: 0 })
                    return new GetTitleDataResult();
                var found = await data.GetTitleDataAsync(keys ?? PlayerTitleKeys.ToList(), publicOnly: true);
                return new GetTitleDataResult { Data = found.Where(kv => PlayerTitleKeys.Contains(kv.Key)).ToDictionary(StringComparer.Ordinal) };
            }));
        app.MapPost(ApiRoutes.GetStatistics, (HttpContext h, ApiHandler api, PlayerDataStore data) =>
            api.RunAsync<GetStatisticsRequest, GetStatisticsResult>(h, true, async (c, r) =>
            {
                var rows = await data.GetStatisticsAsync(c!.PlayerId, Keys(r.StatisticNames, InputRules.MaxKeysPerRead));
                return new GetStatisticsResult
                {
                    Statistics = rows.Select(s => new StatisticValue
                    {
                        StatisticName = s.Name, Value = (int)Math.Clamp(s.Value, int.MinValue, int.MaxValue), Version = (int)s.Version,
                    }).ToList(),
                };
            }));
        app.MapPost(ApiRoutes.GetUserInventory, (HttpContext h, ApiHandler api, EconomyStore economy, TimeProvider time) =>
            api.RunAsync<GetUserInventoryRequest, GetUserInventoryResult>(h, true, async (c, _) => new GetUserInventoryResult
            {
                Inventory = await economy.GetInventoryAsync(c!.PlayerId, time.GetUtcNow().ToUnixTimeMilliseconds()),
                VirtualCurrency = await economy.GetBalancesAsync(c.PlayerId),
            }));

        app.MapPost(ApiRoutes.ExecuteFunction, (HttpContext h, ApiHandler api, FunctionDispatcher functions) =>
            api.RunAsync<ExecuteFunctionRequest, ExecuteFunctionResult>(h, true, (c, r) =>
                functions.ExecuteAsync(c!, IsTrustedServer(h, options), r, h.RequestAborted)));
    }

    private static bool IsTrustedServer(HttpContext h, BackendOptions options)
    {
        var configured = options.FunctionsMasterKey;
        var given = h.Request.Headers[ApiRoutes.FunctionsKeyHeader].ToString();
        return !string.IsNullOrEmpty(configured) && given.Length > 0 && Secrets.FixedTimeEquals(Secrets.Hash(given), Secrets.Hash(configured));
    }

    private static List<string>? Keys(List<string>? keys, int max)
    {
        if (keys is null || keys.Count == 0)
            return null;
        if (keys.Count > max)
            throw ApiException.InvalidParams($"At most {max} keys per request");
        foreach (var k in keys)
            InputRules.Bounded(k, "A key", InputRules.MaxDataKey);
        return keys.Distinct(StringComparer.Ordinal).ToList();
    }
}
