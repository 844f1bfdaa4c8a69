namespace Sideways.Server.Backend.Competition;

/// <summary>
/// The friends the friends board ranks. The social features register theirs as a service; until
/// they do, a player's friends board holds the player alone.
/// </summary>
public interface IFriendSource
{
    /// <summary>The accepted friends of <paramref name="playerId"/> (not the player himself).</summary>
    Task<IReadOnlyList<string>> FriendsOfAsync(string playerId);
}

public sealed class NoFriends : IFriendSource
{
    public static readonly NoFriends Instance = new();
    public Task<IReadOnlyList<string>> FriendsOfAsync(string playerId) => Task.FromResult<IReadOnlyList<string>>([]);
}
