using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Auth;

/// <summary>
/// The limiters of the account calls, each with a table of its own, so a flood of one kind of
/// request never slows or evicts another's:
/// <list type="bullet">
/// <item><see cref="AccountFromClient"/>: failed logins of one account from one client address. A
/// stranger guessing a player's password slows only himself; the player, elsewhere, logs in.</item>
/// <item><see cref="Client"/>: failed logins from one client address over all accounts, against
/// trying one password on many accounts; its allowance is large, as many players may share an address.</item>
/// <item><see cref="RecoveryMail"/>: recovery mails asked for one address, known or not (the same
/// limit either way, so the limit tells nobody who is registered).</item>
/// <item><see cref="RecoveryClient"/>: recovery requests from one client address over all
/// addresses, so one client can neither mail the world nor fill the per-address table; a
/// refused request adds no key anywhere.</item>
/// <item><see cref="Registration"/>: registration attempts from one client address, so the
/// "already registered" reply cannot be used to test addresses in bulk.</item>
/// </list>
/// On SQLite the counts stay in this process's memory (one process owns the file); on PostgreSQL,
/// where several nodes share the database, they are kept in it, so the limits hold across nodes.
/// </summary>
public sealed class LoginLimits : IDisposable
{
    public LoginLimits(TimeProvider time, BackendOptions o, IBackendDatabase db)
    {
        var first = o.LoginFailureFirstDelay;
        var max = o.LoginFailureWindow;
        var shared = DatabaseAddress.IsPostgres(o.Database);
        ILimiterTable Table(string name) => shared ? new DatabaseLimiterTable(db, name, o.LoginLimiterCapacity) : new MemoryLimiterTable(o.LoginLimiterCapacity);
        AccountFromClient = new LoginRateLimiter(time, o.LoginFailureLimit, first, max, Table("account-client"));
        Client = new LoginRateLimiter(time, o.LoginFailureLimitPerClient, first, max, Table("client"));
        RecoveryMail = new LoginRateLimiter(time, o.LoginFailureLimit, first, max, Table("recovery-mail"));
        RecoveryClient = new LoginRateLimiter(time, o.LoginFailureLimitPerClient, first, max, Table("recovery-client"));
        Registration = new LoginRateLimiter(time, o.RegistrationLimitPerClient, first, max, Table("registration"));
    }

    public LoginRateLimiter AccountFromClient { get; }
    public LoginRateLimiter Client { get; }
    public LoginRateLimiter RecoveryMail { get; }
    public LoginRateLimiter RecoveryClient { get; }
    public LoginRateLimiter Registration { get; }

    public static string AccountKey(string emailKey, string clientKey) => "email:" + emailKey + "|" + clientKey;

    public void Dispose()
    {
        AccountFromClient.Dispose();
        Client.Dispose();
        RecoveryMail.Dispose();
        RecoveryClient.Dispose();
        Registration.Dispose();
    }
}
