using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Sideways.Server.Backend.Storage;

/// <summary>What a database error means, whichever database raised it.</summary>
public static class StorageErrors
{
    /// <summary>
    /// A unique, check, foreign-key or not-null constraint refused the statement. On PostgreSQL the
    /// transaction is then aborted: the caller must give it up, not go on with it.
    /// </summary>
    public static bool IsConstraintViolation(DbException e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19,
        PostgresException p => p.SqlState.StartsWith("23", StringComparison.Ordinal),
        _ => false,
    };
}
