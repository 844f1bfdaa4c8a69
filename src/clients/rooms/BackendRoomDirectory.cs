namespace Sideways.Clients.Rooms;

/// <summary>The backend's room directory, asked with the player's session (players may only read it).</summary>
public sealed class BackendRoomDirectory(Backend.BackendClient backend) : IRoomDirectory
{
    public async Task<IReadOnlyList<RoomProcess>> ListAsync(string region, CancellationToken ct)
    {
        var result = await backend.ListRoomProcessesAsync(region, ct: ct).ConfigureAwait(false);
        if (result.Value is not { } list) throw new InvalidOperationException($"The room directory did not answer: {result.Error}");
        var processes = new List<RoomProcess>(list.Processes.Count);
        foreach (var p in list.Processes)
        {
            // The backend checked the address when the process announced it; one that still does not read is skipped.
            if (RoomProcess.TryParseAddress(p.Address, out var host, out var port))
                processes.Add(new RoomProcess(host, port, p.Connections, p.Capacity, p.Rooms));
        }
        return processes;
    }
}
