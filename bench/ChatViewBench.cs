using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvik;
using Orvik.UI;
using Sideways.Engine;

namespace Sideways.Bench;

/// <summary>
/// The chat window's message list: a room of 100 messages of mixed lengths in bubbles that are measured
/// to fit their text, a new message every 10 frames (half of them while the reader is scrolled up) and
/// the wheel now and then. Prints the cost of a whole headless frame and of taking in one new message as
/// ratios of a 16.7 ms frame. Options: --frames N (default 600).
/// </summary>
public static class ChatViewBench
{
    private sealed class Room(IEnumerable<MessageBody> history) : IChat
    {
        private Action<MessageBody>? listeners_;
        public string ChatID => "bench";
        public int LoadMessagedAtStart => 100;
        public void AddOnNewMessageListener(Action<MessageBody> callback) => listeners_ += callback;
        public void RemoveOnNewMessageListener(Action<MessageBody> callback) => listeners_ -= callback;
        public void SendMessage(MessageBody message, Action<SendMessageResult>? callback) => callback?.Invoke(new SendMessageResult { IsSuccess = true });
        public void GetMessages(Action<GetMessagesResult>? callback) => callback?.Invoke(new GetMessagesResult { IsSuccess = true, List = history.ToList() });
        public void Deliver(MessageBody m) => listeners_?.Invoke(m);
    }

    private static MessageBody Message(int i) => new()
    {
        ID = Guid.NewGuid().ToString("D"),
        Body = string.Join(" ", Enumerable.Repeat("drift", 1 + i * 7 % 40)),
        SenderID = "player-" + (i % 5).ToString(CultureInfo.InvariantCulture),
        SenderName = "Driver " + (i % 5).ToString(CultureInfo.InvariantCulture),
        TimeStamp = DateTime.UtcNow.AddSeconds(i).ToString("o", CultureInfo.InvariantCulture),
    };

    public static void Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 600, min: 1);
        using var engine = new GameEngine();
        var input = (ScriptedInput)engine.Input.Source;
        BackendScreens.Install(engine.Content, "");
        engine.Step(1f / 60f);
        var room = new Room(Enumerable.Range(0, 100).Select(Message));
        var view = ChatWindows.ShowSimpleChat(room, "Bench")!;
        for (int f = 0; f < 60; f++) engine.Step(1f / 60f);

        var step = new List<double>();
        var push = new List<double>();
        var sw = new Stopwatch();
        int next = 100;
        for (int f = 0; f < frames; f++)
        {
            input.MousePosition = new Vector2(640, 300);
            if (f % 60 == 20) input.Scroll(3);
            if (f % 60 == 45) view.Scroller!.SetScrollPosition(0);
            if (f % 10 == 0)
            {
                sw.Restart();
                room.Deliver(Message(next++));
                push.Add(sw.Elapsed.TotalMilliseconds);
            }
            sw.Restart();
            engine.Step(1f / 60f);
            step.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"chat view: {view.Messages.Count} messages on {view.Scroller!.PoolItems.Count} row objects, {frames} frames");
        FrameShare.Report("chat headless frame", step);
        FrameShare.Report("chat new message", push);
    }
}
