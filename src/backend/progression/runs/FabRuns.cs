/*
 * Turns starting and reporting a run into backend function calls: each method passes a function
 * name, one parameter object and the caller's two callbacks to the inherited ExecuteFunction.
 * Replies go back unread, and OrvikRuns turns them into typed results.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabRuns : FabExecuter
{
    public const string StartRunMethod = "StartRun";
    public const string ReportRunMethod = "ReportRun";

    public void StartRun(string track, string car, Action<ExecuteFunctionResult> onStarted, Action<BackendError> onFailed) =>
        ExecuteFunction(StartRunMethod, new StartParameters { Track = track, Car = car }, onStarted, onFailed);

    public void ReportRun(RunReportData report, Action<ExecuteFunctionResult> onReported, Action<BackendError> onFailed) =>
        ExecuteFunction(ReportRunMethod, report, onReported, onFailed);

    private sealed class StartParameters
    {
        public string Track { get; init; } = "";
        public string Car { get; init; } = "";
    }
}
