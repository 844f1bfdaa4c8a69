namespace Sideways.Server.Backend.Storage;

/// <summary>
/// Seed or catalog data the service cannot run with. Thrown at start-up, before the service takes a call,
/// naming the file, the entry and what is wrong with it, so an operator can mend it at once.
/// </summary>
public sealed class SeedDataException(string file, string key, string problem)
    : Exception($"{file}: {key}: {problem}")
{
    /// <summary>The seed file (or "database" for a stored catalog entry).</summary>
    public string File { get; } = file;

    /// <summary>Where in the file: an entry's id and field, or a JSON path.</summary>
    public string Key { get; } = key;

    public string Problem { get; } = problem;
}
