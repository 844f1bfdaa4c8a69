using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Errors;

namespace Sideways.Server.Backend.Api;

/// <summary>
/// The frame around every endpoint: authenticate, read the JSON body, run, and answer with the
/// one envelope shape. Refusals carry their code and message; anything unexpected is logged
/// here and answered as a bare internal error.
/// </summary>
public sealed class ApiHandler(SessionService sessions, ILogger<ApiHandler> log)
{
    public async Task RunAsync<TReq, TRes>(HttpContext http, bool authorised, Func<Caller?, TReq, Task<TRes>> body)
        where TReq : class, new()
    {
        try
        {
            var caller = authorised ? await sessions.AuthenticateAsync(http.Request.Headers.Authorization.ToString()) : null;
            TReq request;
            try
            {
                request = await JsonSerializer.DeserializeAsync<TReq>(http.Request.Body, WireJson.Options, http.RequestAborted) ?? new TReq();
            }
            catch (JsonException)
            {
                throw ApiException.InvalidParams("The request body does not fit this call");
            }
            var result = await body(caller, request);
            await WriteAsync(http, 200, new ApiEnvelope<TRes> { Status = 200, Data = result });
        }
        catch (ApiException e)
        {
            await WriteErrorAsync(http, e.HttpStatus, e.Code, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            await WriteErrorAsync(http, e.StatusCode, BackendErrorCode.InvalidParams, "The request was not accepted");
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nobody is left to answer.
        }
        catch (Exception e)
        {
            // The log gets the whole exception with its stack trace; the caller only learns that it failed.
            log.LogError(e, "{Path} failed", http.Request.Path.Value);
            await WriteErrorAsync(http, 500, BackendErrorCode.InternalServerError, "Internal server error");
        }
    }

    /// <summary>The key the failed-login limiter counts a client address under.</summary>
    public static string ClientKey(HttpContext http) => "ip:" + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown");

    private static Task WriteErrorAsync(HttpContext http, int status, BackendErrorCode code, string message) =>
        WriteAsync(http, status, new ApiEnvelope<EmptyResult>
        {
            Status = status,
            Error = new ApiErrorBody { Code = (int)code, Name = code.ToString(), Message = message },
        });

    private static async Task WriteAsync<T>(HttpContext http, int status, ApiEnvelope<T> envelope)
    {
        if (http.Response.HasStarted)
            return;
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(http.Response.Body, envelope, WireJson.Options, http.RequestAborted);
    }
}
