using System.Reflection;

namespace Sideways.Server.Backend.Storage;

/// <summary>The migration scripts and seed files built into the service.</summary>
public static class EmbeddedFiles
{
    private static readonly Assembly Self = typeof(EmbeddedFiles).Assembly;

    /// <summary>The SQLite scripts, "migrations/NNN_name.sql".</summary>
    public static IReadOnlyList<MigrationScript> Migrations() => MigrationsIn("migrations/");

    /// <summary>
    /// The PostgreSQL scripts, "migrations/postgres/NNN_name.sql": one for each SQLite script, of the
    /// same name, so both databases record the same versions and hold the same schema.
    /// </summary>
    public static IReadOnlyList<MigrationScript> PostgresMigrations() => MigrationsIn("migrations/postgres/");

    private static List<MigrationScript> MigrationsIn(string folder) =>
        Self.GetManifestResourceNames()
            .Where(n => n.StartsWith(folder, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal)
                        && n.IndexOf('/', folder.Length) < 0)
            .OrderBy(n => n, StringComparer.Ordinal)
            .Select(n => new MigrationScript(n[folder.Length..], Read(n)!))
            .ToList();

    public static string? Seed(string fileName) => Read("seed/" + fileName);

    /// <summary>The file names of the built-in seed files.</summary>
    public static IEnumerable<string> SeedNames() =>
        Self.GetManifestResourceNames().Where(n => n.StartsWith("seed/", StringComparison.Ordinal)).Select(n => n["seed/".Length..]);

    private static string? Read(string name)
    {
        using var s = Self.GetManifestResourceStream(name);
        if (s is null)
            return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
