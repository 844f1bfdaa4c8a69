/*
 * Makes a server function throw and follows the failure both ways: to the caller, who gets a
 * general error, and to the log, which keeps the exception with its stack. The test starts its own
 * host so it can register the failing function and a logger provider that stores entries in
 * memory. A real client logs in and calls the function over HTTP, and the reply and the captured
 * entries are then compared.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Server.Backend.Tests;

public sealed class ErrorLogTests
{
    /// <summary>Keeps every log entry written, with its exception.</summary>
    private sealed class CapturingLogs : ILoggerProvider
    {
        /// <summary>
        /// A concurrent queue, because the host may log from several threads while the test is
        /// running.
        /// </summary>
        public readonly ConcurrentQueue<(LogLevel Level, string Text, Exception? Error)> Entries = new();
        public ILogger CreateLogger(string categoryName) => new Logger(this);
        public void Dispose() { }

        private sealed class Logger(CapturingLogs owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Accepts every level, so the provider itself discards nothing before the test filters
            /// for errors.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Entries.Enqueue((logLevel, formatter(state, exception), exception));
        }
    }

    /// <summary>
    /// Both the message and this method's name are distinctive, so finding either in a reply shows
    /// that internal detail reached the caller.
    /// </summary>
    private static void FailDeepInside() => throw new InvalidOperationException("ledger row 42 is locked by worker 7");

    [Fact]
    public async Task An_unexpected_failure_is_logged_with_its_stack_and_the_caller_learns_only_that_it_failed()
    {
        var logs = new CapturingLogs();
        var dir = Directory.CreateTempSubdirectory("sideways-backend-errors-").FullName;
        var host = await BackendHost.StartAsync(
            await TestStore.UseAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = dir }),
            functions => functions.Register("Breaks", Functions.FunctionAccess.Player, (_, _) =>
            {
                // Always throws; the return after it is never reached and only gives the lambda
                // its result type.
                FailDeepInside();
                return Task.FromResult<System.Text.Json.Nodes.JsonNode?>(null);
            }),
            services => services.AddSingleton<ILoggerProvider>(logs));
        try
        {
            using var client = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress });
            (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "breaks" })).Require();

            // The call itself succeeds and the function's failure travels inside the result, so
            // Require passes and Error is read from its value.
            var reply = await client.ExecuteFunctionAsync("Breaks");
            var error = reply.Require().Error!;
            Assert.Equal("InternalError", error.Error);
            // Both text fields of the error are searched, since either could carry the exception's
            // message or its stack.
            foreach (var shown in new[] { error.Message, error.StackTrace })
            {
                Assert.DoesNotContain("ledger row", shown, StringComparison.Ordinal);
                Assert.DoesNotContain(nameof(FailDeepInside), shown, StringComparison.Ordinal);
            }

            // Also requires that the failure is logged as an error once: a second Error entry
            // would fail here.
            var logged = Assert.Single(logs.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("Breaks", logged.Text, StringComparison.Ordinal);
            // The logged exception must be exactly the thrown type, so one wrapped in another
            // exception would not pass.
            var thrown = Assert.IsType<InvalidOperationException>(logged.Error);
            Assert.Contains(nameof(FailDeepInside), thrown.StackTrace, StringComparison.Ordinal);
        }
        finally
        {
            // The host is stopped before its data folder is deleted, and this happens even when an
            // assertion has failed.
            await host.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }
}
