using Orvik.Utils;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabDailyBonus : FabExecuter, IFabDailyBonus
{
    /// <summary>The zone offset is read now, so a day boundary follows the device's clock as it is.</summary>
    public void GetDailyBonusState(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetDailyBonusMethod, new ZonedParameters { ProfileID = profileID, ZoneOfset = DateUtils.GetZoneOfset() }, OnGet, OnFailed);

    public void CollectDailyBonus(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.CollectDailyBonusMethod, new ZonedParameters { ProfileID = profileID, ZoneOfset = DateUtils.GetZoneOfset() }, OnGet, OnFailed);

    public void ResetDailyBonus(string profileID, Action<ExecuteFunctionResult> OnReset, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.ResetDailyBonusMethod, new ProfileParameters { ProfileID = profileID }, OnReset, OnFailed);

    // The members are the JSON keys, in this order.
    private sealed class ZonedParameters
    {
        public string ProfileID { get; init; } = "";
        public int ZoneOfset { get; init; }
    }

    private sealed class ProfileParameters
    {
        public string ProfileID { get; init; } = "";
    }
}
