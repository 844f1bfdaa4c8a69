namespace Sideways.Clients;

/// <summary>
/// Where a service client delivers its replies and notifications. The game passes one that
/// queues onto its main thread, so game code never sees a network thread; tests and servers
/// may run replies inline.
/// </summary>
public interface IReplyDispatcher
{
    void Post(Action action);
}

/// <summary>Runs every reply on the thread that produced it. For tests and tools without a main loop.</summary>
public sealed class InlineDispatcher : IReplyDispatcher
{
    public static readonly InlineDispatcher Instance = new();
    public void Post(Action action) => action();
}

/// <summary>Adapts any "post to my thread" function, such as the engine's main-thread queue.</summary>
public sealed class DelegateDispatcher(Action<Action> post) : IReplyDispatcher
{
    public void Post(Action action) => post(action);
}
