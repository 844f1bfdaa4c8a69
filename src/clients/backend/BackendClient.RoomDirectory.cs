using Sideways.Clients.Backend.Contracts;

namespace Sideways.Clients.Backend;

public sealed partial class BackendClient
{
    /// <summary>The least-loaded room process of a region with room to spare; NotFound when the region has none.</summary>
    public Task<BackendResult<RoomProcessInfo>> FindRoomProcessAsync(string region, Action<BackendResult<RoomProcessInfo>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<FindRoomProcessRequest, RoomProcessInfo>(ApiRoutes.RoomDirectoryFind, new FindRoomProcessRequest { Region = region }, true, true, onReply, ct);

    /// <summary>Every live room process of a region, least loaded first.</summary>
    public Task<BackendResult<ListRoomProcessesResult>> ListRoomProcessesAsync(string region, Action<BackendResult<ListRoomProcessesResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<FindRoomProcessRequest, ListRoomProcessesResult>(ApiRoutes.RoomDirectoryList, new FindRoomProcessRequest { Region = region }, true, true, onReply, ct);
}
