/*
 * Sends the two roulette calls to the backend's cloud functions, both with the same payload of a
 * player's ID. The reply goes unread to OnGet; OrvikRoulette parses it, and a reply may still turn
 * out to be a failure there.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabRoulette : FabExecuter, IFabRoulette
{
    public void GetRouletteTable(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetRouletteTableMethod, new ProfileParameters { ProfileID = profileID }, OnGet, OnFailed);

    public void SpinRoulette(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.SpinRouletteMethod, new ProfileParameters { ProfileID = profileID }, OnGet, OnFailed);

    private sealed class ProfileParameters
    {
        public string ProfileID { get; init; } = "";
    }
}
