using System.Data.Common;
using Npgsql;

namespace Sideways.Server.Backend.Storage;

/// <summary>The few phrases that must be spelled differently on the two databases.</summary>
public static class PortableSql
{
    /// <summary>
    /// "column is one of the list parameter": Dapper spreads a list into <c>IN (@p1, @p2, ...)</c> on
    /// SQLite, but hands PostgreSQL the list as one array, which only <c>= ANY(...)</c> takes. Pass
    /// the list as an array.
    /// </summary>
    public static string In(DbConnection c, string column, string parameter) =>
        c is NpgsqlConnection ? $"{column} = ANY(@{parameter})" : $"{column} IN @{parameter}";
}
