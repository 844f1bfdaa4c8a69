/*
 * Translates table requests into parameter objects and sends them through the inherited
 * ExecuteFunction. Callers fill the public request records, and the TableParameters types hold the
 * key names that are sent. Fields are copied as they come, without validation, and both callbacks
 * are passed on untouched, so replies are read by the caller.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabTables : FabExecuter, IFabTables
{
    /// <summary>
    /// Null nTop, partitionKey and rowKey are still written to the JSON, because Get marks them
    /// never to be ignored: the function receives an explicit null and not a missing key.
    /// </summary>
    public void GetDataFromTable(TableGetDataRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetTableMethod, new TableParameters.Get
        {
            tableID = request.TableId, nTop = request.nTop, partitionKey = request.PartitionKey, rowKey = request.RowKey,
        }, OnGet, OnFailed);

    public void InsertDataToTable(TableInsertDataRequest request, Action<ExecuteFunctionResult> OnInserted, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.InsertTableDataMethod, new TableParameters.Insert
        {
            tableID = request.TableId, rowKey = request.RowKey, partitionKey = request.PartitionKey, rawData = request.RawData,
            createTable = request.CreateTableIfNotExist,
        }, OnInserted, OnFailed);

    /// <summary>
    /// Unlike an insert, an update has no createTable flag and takes its keys as strings.
    /// </summary>
    public void UpdateTableData(TableUpdateDataRequest request, Action<ExecuteFunctionResult> OnUpdated, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.UpdateTableDataMethod, new TableParameters.Update
        {
            tableID = request.TableId, rowKey = request.RowKey, partitionKey = request.PartitionKey, rawData = request.RawData,
        }, OnUpdated, OnFailed);

    public void DeleteTableData(TableDeleteDataRequest request, Action<ExecuteFunctionResult> OnDeleted, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.DeleteTableDataMethod, new TableParameters.Delete
        {
            tableID = request.TableId, rowKey = request.RowKey, partitionKey = request.PartitionKey,
        }, OnDeleted, OnFailed);

    public void GetAllTables(Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetTablesMethod, new TableParameters.None(), OnGet, OnFailed);
}
