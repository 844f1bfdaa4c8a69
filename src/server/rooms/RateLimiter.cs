namespace Sideways.Server.Rooms;

/// <summary>Token buckets for one connection's messages and bytes.</summary>
internal sealed class RateLimiter(int messagesPerSecond, int messageBurst, int bytesPerSecond, int byteBurst)
{
    private double messages = messageBurst;
    private double bytes = byteBurst;
    private long lastMs = -1;

    /// <summary>Takes one message of <paramref name="size"/> bytes; false once the connection floods.</summary>
    public bool TryTake(int size, long nowMs)
    {
        if (lastMs >= 0)
        {
            double seconds = (nowMs - lastMs) / 1000.0;
            messages = Math.Min(messageBurst, messages + seconds * messagesPerSecond);
            bytes = Math.Min(byteBurst, bytes + seconds * bytesPerSecond);
        }
        lastMs = nowMs;
        messages -= 1;
        bytes -= size;
        return messages >= 0 && bytes >= 0;
    }
}
