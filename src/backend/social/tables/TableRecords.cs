using System.Text.Json.Serialization;

namespace Orvik;

// Storage tables as the client sees them: requests by value, replies as the backend writes them.

public sealed record TableGetDataRequest
{
    public string TableId { get; init; } = "";
    /// <summary>The newest rows wanted (the backend answers at most 100); null for its default.</summary>
    public int? nTop { get; init; }
    public string? PartitionKey { get; init; }
    public string? RowKey { get; init; }
}

public sealed record TableInsertDataRequest
{
    public string TableId { get; init; } = "";
    public object? RowKey { get; init; }
    public object? PartitionKey { get; init; }
    public string RawData { get; init; } = "";
    public bool CreateTableIfNotExist { get; init; }
}

public sealed record TableUpdateDataRequest
{
    public string TableId { get; init; } = "";
    public string RowKey { get; init; } = "";
    public string PartitionKey { get; init; } = "";
    public string RawData { get; init; } = "";
}

public sealed record TableDeleteDataRequest
{
    public string TableId { get; init; } = "";
    public string RowKey { get; init; } = "";
    public string PartitionKey { get; init; } = "";
}

/// <summary>A read of a table: its newest rows, oldest first.</summary>
public sealed class TableResult
{
    public List<TableValue> value { get; set; } = new();
}

public sealed class TableValue
{
    public string PartitionKey { get; set; } = "";
    public string RowKey { get; set; } = "";
    /// <summary>The row's storage time, ISO-8601 UTC of fixed width: text order is time order.</summary>
    public string Timestamp { get; set; } = "";
    public string RawData { get; set; } = "";
}

/// <summary>The parameter objects of the table functions (JSON keys in order).</summary>
internal static class TableParameters
{
    internal sealed class Get
    {
        public string tableID { get; init; } = "";
        [JsonIgnore(Condition = JsonIgnoreCondition.Never)] public int? nTop { get; init; }
        [JsonIgnore(Condition = JsonIgnoreCondition.Never)] public string? partitionKey { get; init; }
        [JsonIgnore(Condition = JsonIgnoreCondition.Never)] public string? rowKey { get; init; }
    }

    internal sealed class Insert
    {
        public string tableID { get; init; } = "";
        [JsonIgnore(Condition = JsonIgnoreCondition.Never)] public object? rowKey { get; init; }
        [JsonIgnore(Condition = JsonIgnoreCondition.Never)] public object? partitionKey { get; init; }
        public string rawData { get; init; } = "";
        public bool createTable { get; init; }
    }

    internal sealed class Update
    {
        public string tableID { get; init; } = "";
        public string rowKey { get; init; } = "";
        public string partitionKey { get; init; } = "";
        public string rawData { get; init; } = "";
    }

    internal sealed class Delete
    {
        public string tableID { get; init; } = "";
        public string rowKey { get; init; } = "";
        public string partitionKey { get; init; } = "";
    }

    internal sealed class None;
}
