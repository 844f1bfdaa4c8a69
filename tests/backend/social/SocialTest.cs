using System.Net.Http.Json;
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Tests.Social;

/// <summary>
/// A player of the social tests: an account with a display name and a client of its own,
/// logged in beside the game's modules (another player's device, in effect).
/// </summary>
public sealed class Player(string customId, string name, BackendClient client, LoginResult login) : IDisposable
{
    public string CustomId { get; } = customId;
    public string Name { get; } = name;
    public BackendClient Client { get; } = client;
    public string PlayerId { get; } = login.PlayerId;
    public string EntityId { get; } = login.EntityToken.Entity.Id;

    /// <summary>Runs a server function as this player and returns its reply.</summary>
    public ExecuteFunctionResult Run(string function, object? parameters) =>
        Client.ExecuteFunctionAsync(function, parameters).GetAwaiter().GetResult().Require();

    public void Dispose() => Client.Dispose();
}

/// <summary>
/// The game's modules run as one player at a time, as on a real device: <see cref="As"/> starts
/// the game again logged in as that player. Every other player is a <see cref="Player"/> with
/// a client of its own, so two players act at once where a test needs it.
/// </summary>
public abstract class SocialTest : IDisposable
{
    private readonly List<Player> _players = new();

    protected SocialTest(BackendServiceFixture service, SocialServiceFixture social)
    {
        Social = social;
        World = new TestWorld(service, baseAddress: social.Host.BaseAddress);
    }

    protected SocialServiceFixture Social { get; }
    protected TestWorld World { get; }

    protected static OrvikFriends Friends => OrvikModule.Get<OrvikFriends>();
    protected static OrvikClan Clan => OrvikModule.Get<OrvikClan>();
    protected static OrvikChat Chat => OrvikModule.Get<OrvikChat>();
    protected static OrvikProfile Profile => OrvikModule.Get<OrvikProfile>();

    /// <summary>A new player with a unique display name that starts with <paramref name="name"/>.</summary>
    protected Player NewPlayer(string name)
    {
        var customId = "social-" + Guid.NewGuid().ToString("N");
        var client = new BackendClient(new BackendClientOptions { BaseAddress = Social.Host.BaseAddress, Timeout = TimeSpan.FromSeconds(30), ReadAttempts = 1 });
        var login = client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = customId }).GetAwaiter().GetResult().Require();
        var shown = name + "-" + Guid.NewGuid().ToString("N")[..6];
        client.UpdateDisplayNameAsync(shown).GetAwaiter().GetResult().Require();
        var p = new Player(customId, shown, client, login);
        _players.Add(p);
        return p;
    }

    /// <summary>Starts the game again as <paramref name="p"/> (same machine, fresh modules).</summary>
    protected void As(Player p)
    {
        World.Restart();
        var login = World.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID(p.CustomId, r));
        Assert.True(login.IsSuccess, login.Error.ToString());
        Assert.Equal(p.PlayerId, Profile.PlayerID);
    }

    /// <summary>Steps the engine until <paramref name="done"/> holds.</summary>
    protected void StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            World.Engine.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(done(), "The expected change did not arrive");
    }

    protected static void Refused(OrvikResult r, string because)
    {
        Assert.False(r.IsSuccess, $"Expected a refusal: {because}");
        Assert.NotEqual(0, r.Error.ErrorCode);
        Assert.False(string.IsNullOrEmpty(r.Error.Message), because);
    }

    protected static void Ok(OrvikResult r) => Assert.True(r.IsSuccess, r.Error.ToString());

    /// <summary>A function reply that must be an execution error.</summary>
    protected static void Refused(ExecuteFunctionResult reply, string because)
    {
        Assert.True(reply.Error is not null, $"Expected a refusal: {because}; got {reply.ResultText}");
        Assert.False(string.IsNullOrEmpty(reply.Error!.Message));
    }

    /// <summary>Calls a server-only function with the functions' master key, as a trusted server would.</summary>
    protected JsonElement RunAsServer(Player caller, string function, object parameters)
    {
        using var http = new HttpClient { BaseAddress = Social.Host.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.ExecuteFunction.TrimStart('/'))
        {
            Content = JsonContent.Create(new { FunctionName = function, FunctionParameter = parameters }, options: WireJson.Options),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", caller.Client.SessionToken);
        request.Headers.Add(ApiRoutes.FunctionsKeyHeader, SocialServiceFixture.MasterKey);
        using var response = http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var data = JsonDocument.Parse(text).RootElement.GetProperty("Data");
        Assert.False(data.TryGetProperty("Error", out _), text);
        return data.Clone();
    }

    public void Dispose()
    {
        World.Dispose();
        foreach (var p in _players)
            p.Dispose();
    }
}
