namespace Sideways.Server.Backend.Storage;

/// <summary>The keys of keyed write transactions (<see cref="IBackendDatabase.BeginWriteAsync(string, CancellationToken)"/>).</summary>
public static class WriteKeys
{
    public static string Player(string playerId) => "player:" + playerId;

    public static string Login(string kind, string loginKey) => "login:" + kind + ":" + loginKey;
}
