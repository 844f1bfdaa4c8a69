namespace Sideways.Server.Rooms;

/// <summary>
/// One network address's share of the service: how many connections it holds, and a bucket of bytes the
/// service may send it. Sends may overdraw the bucket; while it is overdrawn the address is "over budget".
/// </summary>
internal sealed class AddressBudget(int bytesPerSecond, int byteBurst)
{
    private double bytes = byteBurst;
    private long lastMs = -1;

    public int Connections { get; set; }

    public void Spend(int size, long nowMs)
    {
        Refill(nowMs);
        bytes -= size;
    }

    public bool IsOverBudget(long nowMs)
    {
        Refill(nowMs);
        return bytes < 0;
    }

    private void Refill(long nowMs)
    {
        if (lastMs >= 0 && nowMs > lastMs) bytes = Math.Min(byteBurst, bytes + (nowMs - lastMs) / 1000.0 * bytesPerSecond);
        lastMs = Math.Max(lastMs, nowMs);
    }
}
