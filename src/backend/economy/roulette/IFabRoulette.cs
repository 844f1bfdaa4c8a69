/*
 * Backend calls behind OrvikRoulette, which supplies the profile ID and turns the raw replies or
 * errors into typed results.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabRoulette
{
    void GetRouletteTable(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void SpinRoulette(string profileID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
}
