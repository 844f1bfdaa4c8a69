using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Tests.Progression;

/// <summary>A freshly registered player logged in through the real login, against the competition's own service.</summary>
public abstract class CompetitionTest : IDisposable
{
    protected CompetitionTest(BackendServiceFixture service, CompetitionServiceFixture competition)
    {
        Competition = competition;
        World = new TestWorld(service, baseAddress: competition.Host.BaseAddress);
        var login = World.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("competition-" + Guid.NewGuid(), r));
        Assert.True(login.IsSuccess, login.Error.ToString());
    }

    protected CompetitionServiceFixture Competition { get; }
    protected TestWorld World { get; }
    protected static IProfile Profile => OrvikModule.Get<OrvikProfile>();
    protected string Me => Profile.PlayerID;
    protected long NowMs => Competition.Clock.Now.ToUnixTimeMilliseconds();

    public void Dispose() => World.Dispose();

    protected int Balance(string code) => World.Wait(World.Client.GetUserInventoryAsync()).Require().VirtualCurrency.GetValueOrDefault(code);

    /// <summary>A function called past the modules, as the logged-in player.</summary>
    protected ExecuteFunctionResult Call(string function, object parameters) =>
        World.Wait(World.Client.ExecuteFunctionAsync(function, parameters)).Require();

    /// <summary>Runs a call of a client outside the engine (a rival player) to its end.</summary>
    protected static T Run<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    protected static ExecuteFunctionResult Call(BackendClient client, string function, object parameters) =>
        Run(() => client.ExecuteFunctionAsync(function, parameters)).Require();

    /// <summary>Starts <paramref name="count"/> operations at once and steps the engine until each has reported.</summary>
    protected List<T> AwaitAll<T>(int count, Action<Action<T>> start) where T : class
    {
        var got = new List<T>();
        for (var i = 0; i < count; i++)
            start(r => got.Add(r));
        for (var i = 0; i < 6000 && got.Count < count; i++)
        {
            World.Engine.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.Equal(count, got.Count);
        return got;
    }

    protected void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 3000 && !done(); i++)
        {
            World.Engine.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(done(), "The expected change did not arrive");
    }
}
