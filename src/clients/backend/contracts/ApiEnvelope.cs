namespace Sideways.Clients.Backend.Contracts;

/// <summary>Every reply of the service has this shape: the data on success, the error otherwise.</summary>
public sealed class ApiEnvelope<T>
{
    public int Status { get; set; }
    public T? Data { get; set; }
    public ApiErrorBody? Error { get; set; }
}

public sealed class ApiErrorBody
{
    public int Code { get; set; }
    public string Name { get; set; } = "";
    public string Message { get; set; } = "";
}

/// <summary>Reply of calls that return nothing but success.</summary>
public sealed class EmptyResult
{
}
