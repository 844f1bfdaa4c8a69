/*
 * Maps the HTTP routes of the room directory onto RoomDirectoryService, with ApiHandler running
 * the body of each call. Heartbeat and leave pass false to RunAsync and check the directory key
 * themselves before they touch the directory; find and list pass true and check no key. The
 * request's abort token goes to every service call, so a dropped connection can cancel the
 * database work.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Api;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Server.Backend.RoomDirectory;

/// <summary>
/// The room directory's calls. Heartbeats and leaves come from room processes, which prove
/// themselves with <see cref="BackendOptions.RoomDirectoryKey"/> (a key of their own, not the
/// functions' master key, so a room host cannot grant anything); players ask with their session.
/// </summary>
public static class RoomDirectoryEndpoints
{
    public const string KeyHeader = "X-Room-Directory-Key";

    public static void Map(IEndpointRouteBuilder app, BackendOptions options)
    {
        app.MapPost(ApiRoutes.RoomDirectoryHeartbeat, (HttpContext h, ApiHandler api, RoomDirectoryService directory) =>
            api.RunAsync<RoomProcessHeartbeat, EmptyResult>(h, false, async (_, r) =>
            {
                // Must stay ahead of the service call: nothing in HeartbeatAsync checks who is
                // announcing, and it overwrites the row of any process id it is given.
                RequireRoomProcess(h, options);
                await directory.HeartbeatAsync(r, h.RequestAborted);
                return new EmptyResult();
            }));
        app.MapPost(ApiRoutes.RoomDirectoryLeave, (HttpContext h, ApiHandler api, RoomDirectoryService directory) =>
            api.RunAsync<RoomProcessLeave, EmptyResult>(h, false, async (_, r) =>
            {
                RequireRoomProcess(h, options);
                // Only the id counts, and an id without a row is no error. A later heartbeat
                // inserts the row again, so a process has to stop its heartbeats before it leaves.
                await directory.LeaveAsync(r.ProcessId, h.RequestAborted);
                return new EmptyResult();
            }));
        // FindAsync gives null when the region has no live process or all of them are full, for
        // example 64 connections of 64; that becomes NotFound here.
        app.MapPost(ApiRoutes.RoomDirectoryFind, (HttpContext h, ApiHandler api, RoomDirectoryService directory) =>
            api.RunAsync<FindRoomProcessRequest, RoomProcessInfo>(h, true, async (_, r) =>
                await directory.FindAsync(r.Region, h.RequestAborted)
                ?? throw new ApiException(BackendErrorCode.NotFound, "No room process of this region has room now")));
        // Unlike find, the list keeps full processes, and a region without any yields an empty
        // list instead of an error.
        app.MapPost(ApiRoutes.RoomDirectoryList, (HttpContext h, ApiHandler api, RoomDirectoryService directory) =>
            api.RunAsync<FindRoomProcessRequest, ListRoomProcessesResult>(h, true, async (_, r) =>
                new ListRoomProcessesResult { Processes = await directory.ListAsync(r.Region, h.RequestAborted) }));
    }

    private static void RequireRoomProcess(HttpContext h, BackendOptions options)
    {
        var configured = options.RoomDirectoryKey;
        var given = h.Request.Headers[KeyHeader].ToString();
        // With no key configured every heartbeat and leave is refused, so an empty setting cannot
        // match an empty header. A missing header reads as the empty string and is refused as
        // well.
        if (string.IsNullOrEmpty(configured) || given.Length == 0 || !Secrets.FixedTimeEquals(Secrets.Hash(given), Secrets.Hash(configured)))
            throw new ApiException(BackendErrorCode.AccessDenied, "Only a room process with the directory key may announce itself");
    }
}
