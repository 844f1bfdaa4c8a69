using System.Globalization;
using Npgsql;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// The <c>--database</c> setting: empty for the embedded SQLite file, otherwise a PostgreSQL
/// address <c>postgres://USER[:PASSWORD]@HOST[:PORT]/DB[?keyword=value&amp;...]</c> (user and password
/// percent-encoded; the query takes Npgsql keywords such as <c>sslmode=require</c>), or Npgsql's own
/// <c>Host=...;Database=...</c> form.
/// </summary>
public static class DatabaseAddress
{
    public static bool IsPostgres(string? setting) => !string.IsNullOrWhiteSpace(setting);

    /// <summary>The setting as an Npgsql connection string; throws <see cref="ArgumentException"/> naming what is wrong, never echoing a password.</summary>
    public static string ToNpgsql(string setting)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(setting);
        var s = setting.Trim();
        if (!s.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) && !s.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                return new NpgsqlConnectionStringBuilder(s).ConnectionString;
            }
            catch (ArgumentException)
            {
                throw new ArgumentException("The database setting is neither a postgres:// address nor an Npgsql connection string");
            }
        }

        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new ArgumentException("The database address needs a host: postgres://USER[:PASSWORD]@HOST[:PORT]/DB");
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length == 0 || database.Contains('/', StringComparison.Ordinal))
            throw new ArgumentException("The database address needs one database name after the host: postgres://USER[:PASSWORD]@HOST[:PORT]/DB");
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Trim('[', ']'),
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = database,
        };
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            b.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
                b.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            try
            {
                b[key] = value;
            }
            catch (ArgumentException)
            {
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"The database address has an unknown option \"{key}\""));
            }
        }
        return b.ConnectionString;
    }
}
