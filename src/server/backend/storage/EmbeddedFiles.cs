using System.Reflection;

namespace Sideways.Server.Backend.Storage;

/// <summary>The migration scripts and seed files built into the service.</summary>
public static class EmbeddedFiles
{
    private static readonly Assembly Self = typeof(EmbeddedFiles).Assembly;

    public static IReadOnlyList<MigrationScript> Migrations() =>
        Self.GetManifestResourceNames()
            .Where(n => n.StartsWith("migrations/", StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal)
            .Select(n => new MigrationScript(n["migrations/".Length..], Read(n)!))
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
