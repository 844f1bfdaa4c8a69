/*
 * Holds the request paths of the backend service as constants, covering login and account, player
 * and title data, inventory and catalog, and server functions. The paths start with a slash and
 * carry no host, so a caller joins them to a base address. Since constants are compiled into the
 * code that uses them, a changed path takes effect only once client and service are both rebuilt.
 */
namespace Sideways.Clients.Backend.Contracts;

/// <summary>The service's paths. Client and service share them so neither can drift.</summary>
public static partial class ApiRoutes
{
    public const string Health = "/health";
    public const string LoginWithCustomId = "/auth/login/custom-id";
    public const string LoginWithEmail = "/auth/login/email";
    public const string LoginWithGoogle = "/auth/login/google";
    public const string LoginWithSteam = "/auth/login/steam";
    public const string LoginWithFacebook = "/auth/login/facebook";
    public const string LoginWithApple = "/auth/login/apple";
    public const string Register = "/auth/register";
    public const string SendRecoveryEmail = "/auth/recovery";
    public const string ResetPassword = "/auth/reset-password";
    public const string ForgetSession = "/auth/forget";
    public const string GetAccountInfo = "/account/info";
    public const string UpdateDisplayName = "/account/display-name";
    public const string UpdateAvatarUrl = "/account/avatar-url";
    public const string GetUserData = "/user-data/get";
    public const string UpdateUserData = "/user-data/update";
    public const string GetTitleData = "/title-data/get";
    public const string GetStatistics = "/statistics/get";
    public const string GetUserInventory = "/inventory/get";
    public const string GetCatalogItems = "/catalog/items";
    public const string PurchaseItem = "/catalog/purchase";
    public const string ConsumeItem = "/inventory/consume";
    public const string UnlockContainerInstance = "/inventory/unlock-container";
    /// <summary>
    /// One path serves functions by name: the body's FunctionName picks which one runs, so a
    /// further function needs no route of its own here.
    /// </summary>
    public const string ExecuteFunction = "/functions/execute";

    /// <summary>Header carrying the functions' master key for server-to-server calls.</summary>
    public const string FunctionsKeyHeader = "X-Functions-Key";
}
