/*
 * Covers reading, inserting, updating and deleting rows, and listing the tables. Every method
 * returns nothing and takes a success and a failure callback, so a caller must continue its work
 * inside them, not on the next line.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>The server functions over storage tables, used by chat and the clan directory.</summary>
public interface IFabTables
{
    void GetDataFromTable(TableGetDataRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void InsertDataToTable(TableInsertDataRequest request, Action<ExecuteFunctionResult> OnInserted, Action<BackendError> OnFailed);
    void UpdateTableData(TableUpdateDataRequest request, Action<ExecuteFunctionResult> OnUpdated, Action<BackendError> OnFailed);
    void DeleteTableData(TableDeleteDataRequest request, Action<ExecuteFunctionResult> OnDeleted, Action<BackendError> OnFailed);
    void GetAllTables(Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
}
