using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Tests.Economy;

namespace Sideways.Server.Backend.Tests.Databases;

/// <summary>
/// Two real services on 127.0.0.1, each with its own data folder, sharing one PostgreSQL database:
/// what an operator gets with two nodes behind a proxy. Skipped, saying so, where PostgreSQL is not
/// installed (a failure where SIDEWAYS_REQUIRE_POSTGRES=1).
/// </summary>
public sealed class TwoNodes : IAsyncLifetime
{
    public const int LoginFailureLimit = 3;
    private readonly List<string> _dirs = new();

    public BackendHost A { get; private set; } = null!;
    public BackendHost B { get; private set; } = null!;

    /// <summary>Why the nodes did not start, when PostgreSQL is missing and not required.</summary>
    public string? Unavailable { get; private set; }

    public async Task InitializeAsync()
    {
        string database;
        try
        {
            database = await TestStore.NewPostgresDatabaseAsync();
        }
        catch (SkipException e)
        {
            Unavailable = e.Message;
            return;
        }
        // One after the other would hide a race of the two starts over the empty database; together.
        var nodes = await Task.WhenAll(StartAsync(database), StartAsync(database));
        (A, B) = (nodes[0], nodes[1]);
    }

    private Task<BackendHost> StartAsync(string database)
    {
        var dir = Directory.CreateTempSubdirectory("sideways-node-").FullName;
        lock (_dirs)
            _dirs.Add(dir);
        return BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = dir, Database = database, DeveloperMode = true,
            LoginFailureLimit = LoginFailureLimit, LoginFailureLimitPerClient = 10_000, RegistrationLimitPerClient = 10_000,
        });
    }

    public void SkipIfUnavailable() => Skip.If(Unavailable is not null, Unavailable);

    public static BackendClient Client(BackendHost node) =>
        new(new BackendClientOptions { BaseAddress = node.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });

    public async Task DisposeAsync()
    {
        if (A is not null) await A.DisposeAsync();
        if (B is not null) await B.DisposeAsync();
        foreach (var d in _dirs)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }
}

public sealed class TwoNodeTests(TwoNodes nodes) : IClassFixture<TwoNodes>
{
    private static string Address() => $"node{Guid.NewGuid():N}@example.com";

    [SkippableFact]
    public async Task A_session_made_on_one_node_works_on_the_other_and_ends_on_both()
    {
        nodes.SkipIfUnavailable();
        var mail = Address();
        using var onA = TwoNodes.Client(nodes.A);
        var reg = (await onA.RegisterAsync(new RegisterRequest { Email = mail, Password = "right-pass" })).Require();
        (await onA.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { ["Car"] = "Drifter" } })).Require();

        using var onB = TwoNodes.Client(nodes.B);
        onB.UseSession(reg.SessionToken, reg.PlayerId);
        var data = (await onB.GetUserDataAsync(new GetUserDataRequest())).Require();
        Assert.Equal("Drifter", data.Data["Car"].Value);
        Assert.Equal(reg.PlayerId, (await onB.GetAccountInfoAsync()).Require().AccountInfo.PlayerId);

        // A password reset through node B ends the session that node A made.
        (await onB.SendRecoveryEmailAsync(mail)).Require();
        var outbox = (Mail.MailOutbox)nodes.A.Services.GetService(typeof(Mail.MailOutbox))!;
        var body = Assert.Single(await outbox.AllForAsync(mail)).Body;
        var code = body.Split("Your recovery code: ")[1].Split('\n')[0];
        (await onB.ResetPasswordAsync(new ResetPasswordRequest { Email = mail, RecoveryCode = code, NewPassword = "new-pass-1" })).Require();
        Assert.Equal(BackendErrorCode.InvalidSessionToken, (await onA.GetAccountInfoAsync()).Error?.Known);
        using var again = TwoNodes.Client(nodes.A);
        (await again.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = "new-pass-1" })).Require();
    }

    [SkippableFact]
    public async Task Twenty_parallel_purchases_spread_over_both_nodes_spend_the_money_exactly_once_each()
    {
        nodes.SkipIfUnavailable();
        using var onA = TwoNodes.Client(nodes.A);
        var login = (await onA.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "two-" + Guid.NewGuid() })).Require();
        using var onB = TwoNodes.Client(nodes.B);
        onB.UseSession(login.SessionToken, login.PlayerId);
        await onA.FundAsync("VM", 5 * 300);

        var buy = new PurchaseItemRequest { CatalogVersion = "OrvikItems", ItemId = "NitroBoost", VirtualCurrency = "VM", Price = 300 };
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => (i % 2 == 0 ? onA : onB).PurchaseItemAsync(buy)));

        Assert.Equal(5, replies.Count(r => r.IsSuccess));
        Assert.All(replies.Where(r => !r.IsSuccess), r => Assert.Equal(BackendErrorCode.InsufficientFunds, r.Code()));
        Assert.Equal(0, (await onB.BalancesAsync())["VM"]);
        Assert.Equal(5, (await onA.InventoryAsync()).Count(i => i.ItemId == "NitroBoost"));
    }

    [SkippableFact]
    public async Task Failed_logins_on_either_node_count_towards_one_limit()
    {
        nodes.SkipIfUnavailable();
        var mail = Address();
        using var onA = TwoNodes.Client(nodes.A);
        using var onB = TwoNodes.Client(nodes.B);
        (await onA.RegisterAsync(new RegisterRequest { Email = mail, Password = "right-pass" })).Require();

        async Task<BackendErrorCode?> LoginAsync(BackendClient c, string password) =>
            (await c.LoginWithEmailAsync(new LoginWithEmailRequest { Email = mail, Password = password })).Error?.Known;

        for (var i = 0; i < TwoNodes.LoginFailureLimit; i++)
            Assert.Equal(BackendErrorCode.InvalidUsernameOrPassword, await LoginAsync(i % 2 == 0 ? onA : onB, "wrong-pass"));

        // The limit is reached over both nodes together: neither lets the guesser on, not even with the right password.
        Assert.Equal(BackendErrorCode.TooManyRequests, await LoginAsync(onA, "right-pass"));
        Assert.Equal(BackendErrorCode.TooManyRequests, await LoginAsync(onB, "right-pass"));
    }
}
