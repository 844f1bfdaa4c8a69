namespace Sideways.Clients.Backend;

public sealed class BackendClientOptions
{
    /// <summary>The service's base address, such as http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; set; } = new("http://127.0.0.1:5080/");

    /// <summary>Time allowed for one attempt of one call.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Attempts for calls that only read; writes and logins are sent once, so nothing is done twice.</summary>
    public int ReadAttempts { get; set; } = 3;

    /// <summary>Wait before the second attempt; doubles for each further one.</summary>
    public TimeSpan RetryBaseDelay { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>The game's title id, sent with recovery mails.</summary>
    public string? TitleId { get; set; }
}
