using Sideways.Server.Backend.Auth;

namespace Sideways.Server.Backend.Functions;

/// <summary>Who runs a function, and the services it may use.</summary>
public sealed class FunctionContext(Caller caller, bool isTrustedServer, IServiceProvider services, TimeProvider time, CancellationToken cancellation)
{
    /// <summary>The player the call acts for, from the session; never from a parameter.</summary>
    public Caller Caller { get; } = caller;

    /// <summary>The call came with the functions' master key.</summary>
    public bool IsTrustedServer { get; } = isTrustedServer;

    public IServiceProvider Services { get; } = services;
    public TimeProvider Time { get; } = time;
    public CancellationToken Cancellation { get; } = cancellation;

    public long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    public T Get<T>() where T : notnull => (T)(Services.GetService(typeof(T)) ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not registered"));
}
