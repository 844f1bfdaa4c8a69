using Sideways.Clients.Rooms;

namespace Sideways.Game.Tests.Online;

/// <summary>A room directory that lists loopback processes in the given order, as the backend's lists them least loaded first, each with a room.</summary>
internal sealed class ListedRoomDirectory(params int[] ports) : IRoomDirectory
{
    public Task<IReadOnlyList<RoomProcess>> ListAsync(string region, CancellationToken ct) =>
        Task.FromResult<IReadOnlyList<RoomProcess>>(ports.Select(p => new RoomProcess("127.0.0.1", p, 0, 100, 1)).ToList());
}
