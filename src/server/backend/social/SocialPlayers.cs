using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Social;

/// <summary>Players as the social features see them: by player id or by entity id, with the name others are shown.</summary>
public static class SocialPlayers
{
    /// <summary>Shown for a player who has not chosen a display name.</summary>
    public const string UnknownName = "Unknown";

    /// <summary>Player and entity ids are 16 upper-case hexadecimal digits.</summary>
    public const int IdLength = 16;

    public static bool LooksLikeId(string? id) => id is { Length: IdLength } && id.All(char.IsAsciiHexDigitUpper);

    public static string NameOf(PlayerRow p) => string.IsNullOrEmpty(p.DisplayName) ? UnknownName : p.DisplayName;

    public static async Task<PlayerRow?> ByIdAsync(IBackendDatabase db, string? playerId, WriteScope? w = null) =>
        LooksLikeId(playerId) ? await QueryAsync(db, w, "id = @id", playerId!) : null;

    public static async Task<PlayerRow?> ByEntityAsync(IBackendDatabase db, string? entityId, WriteScope? w = null) =>
        LooksLikeId(entityId) ? await QueryAsync(db, w, "entity_id = @id", entityId!) : null;

    /// <summary>Players by id, for lists; ids that name nobody are left out.</summary>
    public static async Task<Dictionary<string, PlayerRow>> ManyAsync(IBackendDatabase db, IEnumerable<string> ids, bool byEntity)
    {
        var list = ids.Where(LooksLikeId).Distinct(StringComparer.Ordinal).ToList();
        if (list.Count == 0)
            return new(StringComparer.Ordinal);
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync<PlayerRow>(Select + PortableSql.In(c, byEntity ? "entity_id" : "id", "list"), new { list = list.ToArray() });
        return rows.ToDictionary(r => byEntity ? r.EntityId : r.Id, StringComparer.Ordinal);
    }

    private const string Select =
        "SELECT id AS Id, entity_id AS EntityId, display_name AS DisplayName, avatar_url AS AvatarUrl, created_at AS CreatedAt, last_login_at AS LastLoginAt FROM players WHERE ";

    private static async Task<PlayerRow?> QueryAsync(IBackendDatabase db, WriteScope? w, string where, string id)
    {
        if (w is not null)
            return await w.Connection.QuerySingleOrDefaultAsync<PlayerRow>(Select + where, new { id }, w.Transaction);
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<PlayerRow>(Select + where, new { id });
    }
}
