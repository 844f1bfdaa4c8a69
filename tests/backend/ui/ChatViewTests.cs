/*
 * Opens the real chat view on a Room, an in-memory IChat, and checks row layout, scrolling and
 * listener clean-up. Room answers GetMessages within the call, and Deliver pushes a message to
 * whoever is listening, so nothing waits on a server. Open builds the world and shows the view;
 * after that the tests change something, step the world so the list can lay itself out, and read
 * the scroller's figures.
 */
using System.Numerics;
using Orvik.Core;
using Orvik.Scriptable;
using Orvik.UI;

namespace Orvik.Tests.UI;

/// <summary>The chat view over a room held in memory: bubbles that fit their text, and new messages that never pull a reader away.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class ChatViewTests(BackendServiceFixture service)
{
    /// <summary>A room in memory: its history, and messages pushed as the polling would deliver them.</summary>
    private sealed class Room(string id, IEnumerable<MessageBody> history) : IChat
    {
        /// <summary>
        /// Null while nobody listens, which Listeners reads as 0 and Deliver treats as nothing to
        /// do.
        /// </summary>
        private Action<MessageBody>? listeners_;
        public List<MessageBody> History { get; } = history.ToList();
        public int Listeners => listeners_?.GetInvocationList().Length ?? 0;
        public string ChatID { get; } = id;
        public int LoadMessagedAtStart => 100;
        public void AddOnNewMessageListener(Action<MessageBody> callback) => listeners_ += callback;
        public void RemoveOnNewMessageListener(Action<MessageBody> callback) => listeners_ -= callback;
        /// <summary>
        /// Reports success only: the message is neither stored in History nor delivered to
        /// listeners.
        /// </summary>
        public void SendMessage(MessageBody message, Action<SendMessageResult>? callback) => callback?.Invoke(new SendMessageResult { IsSuccess = true });
        /// <summary>
        /// Hands out a copy, so a list changed by the view leaves History as it was.
        /// </summary>
        public void GetMessages(Action<GetMessagesResult>? callback) => callback?.Invoke(new GetMessagesResult { IsSuccess = true, List = History.ToList() });
        /// <summary>
        /// Does not add to History, so a delivered message would be absent from a later
        /// GetMessages.
        /// </summary>
        public void Deliver(MessageBody m) => listeners_?.Invoke(m);
    }

    /// <summary>
    /// Times run one second apart in order of i. The ID is new on each call, so delivering a
    /// message twice means passing the same object, not calling this again with the same number.
    /// </summary>
    private static MessageBody Message(int i, string? body = null) => new()
    {
        ID = Guid.NewGuid().ToString("D"), Body = body ?? "Message " + i, SenderID = "other-player", SenderName = "Other",
        TimeStamp = new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc).AddSeconds(i).ToString("o"),
    };

    /// <summary>
    /// The caller disposes the world. The view is returned after a step, so its rows can be
    /// measured straight away.
    /// </summary>
    private static (UiWorld ui, ChatView view) Open(BackendServiceFixture service, Room room)
    {
        var ui = new UiWorld(service);
        ui.Step(1);
        var view = ChatWindows.ShowSimpleChat(room, "Other")!;
        ui.Step();
        return (ui, view);
    }

    [Fact]
    public void Long_messages_get_taller_bubbles_and_no_two_rows_overlap()
    {
        var longText = string.Join(" ", Enumerable.Repeat("sliding sideways through the hairpin", 8));
        // Rows 0, 3, 6 and so on are long, which makes row 0 the long and row 1 the short one in
        // the comparison below.
        var room = new Room("lengths", Enumerable.Range(0, 30).Select(i => Message(i, i % 3 == 0 ? longText : null)));
        var (ui, view) = Open(service, room);
        using var _ = ui;
        var list = view.Scroller!;
        Assert.Equal(30, list.List.Count);
        Assert.True(list.ExtentOf(0) > list.ExtentOf(1) + 20, $"long {list.ExtentOf(0)}, short {list.ExtentOf(1)}");
        // A row may start no earlier than the end of the one above: its start plus its extent.
        for (int i = 1; i < list.List.Count; i++)
            Assert.True(list.StartOf(i) >= list.StartOf(i - 1) + list.ExtentOf(i - 1), $"row {i} overlaps the one above");
        // Each shown bubble is as tall as its row says, and its text fits inside it.
        var shown = list.PoolItems.Where(r => r.ActiveSelf).ToList();
        // Guards the loop below, which would pass without checking anything if no rows were
        // active.
        Assert.True(shown.Count > 3);
        foreach (var row in shown)
        {
            var bubble = row.GetComponent<BubbleChatMessage>()!;
            // Row objects come from a pool, so their place in PoolItems says nothing about the
            // message they show; the list has to be asked.
            int index = list.IndexOf(row);
            Assert.Equal(list.ExtentOf(index), row.GetComponent<Sideways.Engine.UI.UIRect>()!.SizeDelta.Y, 1);
            Assert.True(bubble.Body!.PreferredHeight <= bubble.Body.Rect.Size.Y + 1, $"text of row {index} is cut");
        }
    }

    [Fact]
    public void A_new_message_follows_a_reader_at_the_bottom_but_leaves_one_reading_further_up_in_place()
    {
        var room = new Room("follow", Enumerable.Range(0, 40).Select(i => Message(i)));
        var (ui, view) = Open(service, room);
        using var _ = ui;
        var list = view.Scroller!;
        // Without something to scroll, being at the bottom would hold trivially and the test would
        // prove nothing.
        Assert.True(list.ScrollRange > 0);
        Assert.True(list.IsAtBottom, "the history opens at its newest message");

        room.Deliver(Message(40));
        ui.Step();
        Assert.True(list.IsAtBottom);
        Assert.Equal(0, list.UnseenBelow);

        // Scrolled up to read: a new message neither moves the list nor shows twice when delivered again.
        list.GetScroll()!.ContentPosition = new Vector2(0, 120);
        ui.Step();
        // Read after the step, so it is the settled position that the late message must leave
        // alone.
        var before = list.ScrollOffset;
        var late = Message(41);
        // The same object twice, thus the same ID: 40 from the history, one delivered earlier and
        // this one make 42, with a single unseen row.
        room.Deliver(late);
        room.Deliver(late);
        ui.Step();
        Assert.Equal(before, list.ScrollOffset, 1);
        Assert.Equal(42, view.Messages.Count);
        Assert.Equal(1, list.UnseenBelow);
        Assert.True(view.NewBelowButton!.SceneObject.ActiveSelf);

        // The button is the way back down: it scrolls to the newest message and then hides itself.
        view.NewBelowButton.Click();
        ui.Step();
        Assert.True(list.IsAtBottom);
        Assert.False(view.NewBelowButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opening_a_second_chat_lets_go_of_the_first_and_closing_lets_go_of_the_second()
    {
        var first = new Room("first", [Message(0)]);
        var second = new Room("second", [Message(1), Message(2)]);
        var (ui, view) = Open(service, first);
        using var _ = ui;
        Assert.Equal(1, first.Listeners);

        var again = ChatWindows.ShowSimpleChat(second, "Someone else")!;
        ui.Step();
        // The second room takes over the same view instance, so the first room's listener has to
        // be removed explicitly or both would feed one list.
        Assert.Same(view, again);
        Assert.Equal(0, first.Listeners);
        Assert.Equal(1, second.Listeners);
        Assert.Equal(2, again.Messages.Count);
        // With the listener gone this reaches nobody, and the view keeps the second room's two
        // messages.
        first.Deliver(Message(3));
        ui.Step();
        Assert.Equal(2, again.Messages.Count);

        // Closing must unsubscribe too, otherwise the room would go on calling a hidden view.
        ui.Escape();
        Assert.Equal(0, second.Listeners);
        Assert.False(UIView.IsShown(OrvikScriptable.Get<ChatPrefabs>().SimpleChatView!));
    }
}
