using System.Buffers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Sideways.Server.Backend.Operations;

/// <summary>
/// Gives every HTTP request one id: the caller's own (the reverse proxy's, say) when it sends a
/// plain one, a fresh one otherwise. It becomes the request's trace identifier, a "RequestId"
/// entry in the log scope of everything logged while the request runs, and the response's
/// X-Request-Id header, so a player's report and the server's lines can be matched.
/// </summary>
public static class RequestIds
{
    public const string Header = "X-Request-Id";
    public const int MaxLength = 64;

    /// <summary>Letters, digits and "-_.:" only: a caller's id goes into log lines, so it must not be able to forge one.</summary>
    private static readonly SearchValues<char> Allowed =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_.:");

    public static IApplicationBuilder UseRequestIds(this IApplicationBuilder app, ILogger log) =>
        app.Use(async (http, next) =>
        {
            var id = Accept(http.Request.Headers[Header].ToString()) ?? NewId();
            http.TraceIdentifier = id;
            http.Response.Headers[Header] = id;
            using (log.BeginScope(new RequestScope(id)))
                await next(http);
        });

    /// <summary>The caller's id if it is one we can log as it stands; null to make our own.</summary>
    public static string? Accept(string? given) =>
        given is { Length: > 0 and <= MaxLength } && !given.AsSpan().ContainsAnyExcept(Allowed) ? given : null;

    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>One entry, so structured loggers write it as a field rather than as text.</summary>
    private sealed class RequestScope(string id) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        public KeyValuePair<string, object?> this[int index] =>
            index == 0 ? new KeyValuePair<string, object?>("RequestId", id) : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => 1;

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            yield return this[0];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public override string ToString() => "RequestId:" + id;
    }
}
