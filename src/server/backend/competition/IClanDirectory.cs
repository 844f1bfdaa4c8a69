namespace Sideways.Server.Backend.Competition;

/// <summary>Clans as the clan board and the clan statistic need them. Until clans exist both are refused.</summary>
public interface IClanDirectory
{
    bool Available { get; }

    /// <summary>The clan <paramref name="playerId"/> belongs to, or null.</summary>
    Task<string?> ClanOfAsync(string playerId);

    /// <summary>The names of the given clans; a clan that no longer exists is left out.</summary>
    Task<IReadOnlyDictionary<string, string>> NamesAsync(IReadOnlyCollection<string> clanIds);
}

public sealed class NoClanDirectory : IClanDirectory
{
    public static readonly NoClanDirectory Instance = new();
    public bool Available => false;
    public Task<string?> ClanOfAsync(string playerId) => Task.FromResult<string?>(null);
    public Task<IReadOnlyDictionary<string, string>> NamesAsync(IReadOnlyCollection<string> clanIds) =>
        Task.FromResult<IReadOnlyDictionary<string, string>>(new Dictionary<string, string>(StringComparer.Ordinal));
}
