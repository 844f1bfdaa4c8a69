namespace Sideways.Clients.Rooms;

/// <summary>
/// Where a region's room processes are. With one configured the client connects to the least-loaded
/// process of a region, lists the rooms of all of them and looks for a random room on each; without one
/// every region is a single address of the <see cref="RegionTable"/>.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>The live processes of <paramref name="region"/>, least loaded first. Throws when the directory cannot be asked.</summary>
    Task<IReadOnlyList<RoomProcess>> ListAsync(string region, CancellationToken ct);
}
