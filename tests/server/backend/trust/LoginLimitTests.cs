/*
 * Exercises the limits on password guesses and registrations, first through the real service and
 * then on LoginRateLimiter alone. The service tests give each role its own loopback address, since
 * the limits depend on where a client connects from, and they move the shared backend clock
 * instead of waiting. The last test builds the limiter over a memory or database table with a
 * hand-driven clock, floods it with keys and runs its sweep.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Auth;

namespace Sideways.Server.Backend.Tests.Trust;

/// <summary>Guessing is slowed for the guesser: per account and address together, with waits that grow.</summary>
public sealed class LoginLimitTests(StrictBackend backend) : IClassFixture<StrictBackend>
{
    private static string Address() => $"racer{Guid.NewGuid():N}@example.com";

    /// <summary>
    /// Null means the login succeeded; otherwise this is the known error code.
    /// </summary>
    private static async Task<BackendErrorCode?> LoginAsync(BackendClient c, string mail, string password) =>
        (await c.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = password })).Error?.Known;

    [Fact]
    public async Task A_stranger_guessing_a_password_slows_only_himself()
    {
        var mail = Address();
        using var owner = backend.NewClient("127.0.0.30");
        (await owner.RegisterAsync(new RegisterRequest { Email = mail, Password = "right-pass" })).Require();

        using var stranger = backend.NewClient("127.0.0.31");
        // All three failures up to the limit are answered as wrong passwords. Only the next
        // attempt is held back, and then even the right password is refused.
        for (var i = 0; i < StrictBackend.LoginFailureLimit; i++)
            Assert.Equal(BackendErrorCode.InvalidUsernameOrPassword, await LoginAsync(stranger, mail, "guess-" + i));
        Assert.Equal(BackendErrorCode.TooManyRequests, await LoginAsync(stranger, mail, "right-pass"));

        // The same account still opens from the owner's address, so the stranger's failures were
        // not counted against the account alone.
        Assert.Null(await LoginAsync(owner, mail, "right-pass"));
    }

    [Fact]
    public async Task Each_failure_past_the_limit_doubles_the_wait()
    {
        var mail = Address();
        using var client = backend.NewClient("127.0.0.32");
        (await client.RegisterAsync(new RegisterRequest { Email = mail, Password = "right-pass" })).Require();
        for (var i = 0; i < StrictBackend.LoginFailureLimit; i++)
            await LoginAsync(client, mail, "guess-" + i);

        // The waits run 30, 60 and 120 seconds through the rounds, and the last failure leaves one
        // of 240 seconds for the login after the loop.
        var wait = StrictBackend.FirstDelay;
        for (var round = 0; round < 3; round++)
        {
            Assert.Equal(BackendErrorCode.TooManyRequests, await LoginAsync(client, mail, "right-pass"));
            backend.Time.Now += wait - TimeSpan.FromSeconds(1);
            // Attempts refused during a wait must not count as failures. If they did, the wait
            // would grow and the guess one second later would not be heard.
            Assert.Equal(BackendErrorCode.TooManyRequests, await LoginAsync(client, mail, "right-pass"));
            backend.Time.Now += TimeSpan.FromSeconds(1);
            // The wait is over: one more guess is heard, and fails, and the next wait is twice as long.
            Assert.Equal(BackendErrorCode.InvalidUsernameOrPassword, await LoginAsync(client, mail, "guess-again"));
            wait *= 2;
        }
        backend.Time.Now += wait;
        Assert.Null(await LoginAsync(client, mail, "right-pass"));
    }

    [Fact]
    public async Task Registration_attempts_from_one_address_are_limited_and_still_say_an_address_is_taken()
    {
        var taken = Address();
        using var client = backend.NewClient("127.0.0.33");
        (await client.RegisterAsync(new RegisterRequest { Email = taken, Password = "secret-pass" })).Require();
        // Counting starts at 1 because the successful registration above used the first of the
        // four attempts; three refused ones use up the rest.
        for (var i = 1; i < StrictBackend.RegistrationLimit; i++)
            Assert.Equal(BackendErrorCode.EmailAddressNotAvailable,
                (await client.RegisterAsync(new RegisterRequest { Email = taken, Password = "secret-pass" })).Error!.Known);
        // The fifth attempt names a free address and is still refused, so the limit holds whatever
        // address is asked for.
        Assert.Equal(BackendErrorCode.TooManyRequests,
            (await client.RegisterAsync(new RegisterRequest { Email = Address(), Password = "secret-pass" })).Error!.Known);

        // Another client address has its own allowance and gets the ordinary answer about the
        // taken e-mail.
        using var elsewhere = backend.NewClient("127.0.0.34");
        Assert.Equal(BackendErrorCode.EmailAddressNotAvailable,
            (await elsewhere.RegisterAsync(new RegisterRequest { Email = taken, Password = "secret-pass" })).Error!.Known);
    }

    /// <summary>A clock whose timers fire only when the test says so.</summary>
    private sealed class ManualTimers : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
        public List<TimerCallback> Callbacks { get; } = new();
        public override DateTimeOffset GetUtcNow() => Now;

        /// <summary>
        /// Keeps only the callback: due time, period and state are dropped, and Fire passes null in
        /// place of the state. The timer handed back does nothing, so disposing it does not take
        /// the callback off the list.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            Callbacks.Add(callback);
            return new Idle();
        }

        public void Fire()
        {
            foreach (var c in Callbacks)
                c(null);
        }

        private sealed class Idle : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;
            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    [Theory]
    [InlineData("memory", 100, 10_000)]
    [InlineData("database", 40, 400)]
    public async Task The_limiter_table_is_bounded_and_emptied_by_its_timer(string kind, int capacity, int flood)
    {
        var clock = new ManualTimers();
        await using var store = kind == "database" ? await TestStore.OpenMigratedAsync() : null;
        ILimiterTable table = store is null ? new MemoryLimiterTable(capacity) : new DatabaseLimiterTable(store.Database, "test", capacity);
        // With two free failures, the two recorded next are enough to put the guesser under a
        // limit before the flood starts.
        using var limiter = new LoginRateLimiter(clock, freeFailures: 2, TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(15), table);
        await limiter.RecordFailureAsync("guesser");
        await limiter.RecordFailureAsync("guesser");
        for (var i = 0; i < flood; i++)
            await limiter.RecordFailureAsync("flood-" + i);

        // The flood brings far more keys than the table holds, for example 10,000 into 100, and
        // the count must stop exactly at capacity.
        Assert.Equal(capacity, await limiter.CountAsync());
        // A key tracked before the flood is still tracked and still limited.
        await Assert.ThrowsAsync<Errors.ApiException>(() => limiter.ThrowIfLimitedAsync("guesser"));

        // The timer starts the sweep; awaiting one more makes sure it has finished (the database's runs apart from the timer's thread).
        clock.Now += TimeSpan.FromMinutes(29);
        clock.Fire();
        await limiter.SweepAsync();
        // After 29 minutes without a new failure the sweep removes nothing; one minute later, at
        // 30, it removes every key.
        Assert.Equal(capacity, await limiter.CountAsync());
        clock.Now += TimeSpan.FromMinutes(1);
        clock.Fire();
        await limiter.SweepAsync();
        Assert.Equal(0, await limiter.CountAsync());
        // Passes by not throwing: once its entry is swept, the guesser starts afresh.
        await limiter.ThrowIfLimitedAsync("guesser");
    }
}
