/*
 * Drives a client's region connect against a fake directory whose answers the test scripts.
 * FakeDirectory counts the questions and hands back whatever task its delegate returns, so an
 * answer can fail, be empty, or stay pending until the test completes it. Each test starts an
 * attempt, lets Loop.Until wait for a visible effect, then checks state, address and cause. The
 * second test holds two answers open at once and completes them in order, with two real servers on
 * different ports to tell which answer was used.
 */
using Sideways.Clients.Rooms;
using Sideways.Server.Rooms;
using Sideways.Server.Rooms.Tests;

namespace Sideways.Clients.Tests.Rooms;

/// <summary>Connecting through a room directory when its answer is not a process to go to, or comes too late.</summary>
public sealed class DirectoryConnectTests
{
    private sealed class FakeDirectory(Func<Task<IReadOnlyList<RoomProcess>>> answer) : IRoomDirectory
    {
        public int Asked;
        public Task<IReadOnlyList<RoomProcess>> ListAsync(string region, CancellationToken ct)
        {
            // Interlocked keeps the count right whichever thread the client asks from.
            Interlocked.Increment(ref Asked);
            return answer();
        }
    }

    public static TheoryData<string, DisconnectCause> Answers => new()
    {
        { "fails", DisconnectCause.ConnectionFailed },
        { "empty", DisconnectCause.ConnectionFailed },
        { "all full", DisconnectCause.ServerFull },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void No_process_to_go_to_ends_the_attempt_with_a_cause_and_a_later_attempt_asks_again(string answer, DisconnectCause cause)
    {
        // The third and fourth numbers of the process decide the last case: 10 and 10 count as
        // full, while 0 and 100 in the test below leave room.
        var directory = new FakeDirectory(() => answer switch
        {
            "fails" => Task.FromException<IReadOnlyList<RoomProcess>>(new HttpRequestException("backend down")),
            "empty" => Task.FromResult<IReadOnlyList<RoomProcess>>([]),
            _ => Task.FromResult<IReadOnlyList<RoomProcess>>([new RoomProcess("127.0.0.1", 9, 10, 10, 3)]),
        });
        using var c = new TestClient(port: 1, directory: directory);
        Assert.True(c.Client.ConnectToRegion("EU"));
        Assert.Equal(ClientState.Connecting, c.Client.State);
        Loop.Until(() => c.DisconnectedWith is not null, "the attempt ends", c);
        Assert.Equal(cause, c.DisconnectedWith);
        Assert.Equal(ClientState.Disconnected, c.Client.State);
        Assert.Null(c.Client.CurrentAddress);

        // The old cause has to be cleared, or the wait below would end at once and Asked could be
        // read before the second question.
        c.DisconnectedWith = null;
        Assert.True(c.Client.ConnectToRegion("eu"));
        Loop.Until(() => c.DisconnectedWith is not null, "the second attempt ends", c);
        Assert.Equal(2, directory.Asked);
    }

    [Fact]
    public void An_answer_for_an_attempt_the_player_gave_up_is_not_taken_for_the_next_one()
    {
        using var stale = RoomServer.Start(new RoomServerOptions { Port = 0 });
        using var fresh = RoomServer.Start(new RoomServerOptions { Port = 0 });
        var answers = new Queue<TaskCompletionSource<IReadOnlyList<RoomProcess>>>();
        // SetResult must not run the client's continuation inside the test's own call, so the
        // answer arrives from another thread.
        var first = new TaskCompletionSource<IReadOnlyList<RoomProcess>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource<IReadOnlyList<RoomProcess>>(TaskCreationOptions.RunContinuationsAsynchronously);
        answers.Enqueue(first);
        answers.Enqueue(second);
        // Attempts take the answers in queue order, the first attempt getting first. A third
        // question would throw on the empty queue.
        using var c = new TestClient(port: 1, directory: new FakeDirectory(() => answers.Dequeue().Task));

        Assert.True(c.Client.ConnectToRegion("eu"));
        c.Client.Disconnect();
        Loop.Until(() => c.Has("disconnected:ClientRequested"), "the give-up is told", c);
        Assert.True(c.Client.ConnectToRegion("eu"));

        // The first answer arrives while the second attempt still waits for its own.
        int posted = c.Posted;
        first.SetResult([new RoomProcess("127.0.0.1", stale.Port, 0, 100, 0)]);
        // The count was taken before SetResult, so a rise means that something was posted after
        // the late answer.
        Loop.Until(() => Volatile.Read(ref c.Posted) > posted, "the late answer reaches the game's thread", c);
        // Without this pump the checks below could pass merely because the late answer had not
        // been handled yet.
        c.Pump();
        Assert.Equal(ClientState.Connecting, c.Client.State);
        Assert.Null(c.Client.CurrentAddress);

        second.SetResult([new RoomProcess("127.0.0.1", fresh.Port, 0, 100, 0)]);
        Loop.Until(() => c.Client.IsConnectedAndReady, "the second attempt connects", c);
        // The port shows that the second answer was followed, not the stale one.
        Assert.Equal($"127.0.0.1:{fresh.Port}", c.Client.CurrentAddress);
        Assert.Equal(1, c.Events.Count(e => e == "connected"));
    }
}
