/*
 * Checks chat rooms, private dialogs and the backend's own rules for writing them, all against a
 * running service. As picks the player the chat module acts for, while Run and Insert call a cloud
 * function directly as a given player, which lets a test send what the module would not. Send,
 * History and Dialogs step the world until their callback arrives. The service is shared between
 * the tests, so players are made anew and channel names carry a random part.
 */
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine.UI;

namespace Orvik.Tests.Social;

/// <summary>Chat rooms and the private-dialog list through the chat module against the real service.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class ChatTests(BackendServiceFixture service, SocialServiceFixture social)
    : SocialTest(service, social), IClassFixture<SocialServiceFixture>
{
    /// <summary>
    /// The ordinally smaller ID comes first, so both players arrive at the same room: "A1" and "B2"
    /// give "A1B2" from either side.
    /// </summary>
    private static string PrivateChatId(Player a, Player b) =>
        string.CompareOrdinal(a.PlayerId, b.PlayerId) < 0 ? a.PlayerId + b.PlayerId : b.PlayerId + a.PlayerId;

    private SendMessageResult Send(IChat chat, string text) => World.Await<SendMessageResult>(r => chat.SendMessage(MessageBody.SimpleFromText(text), r));

    /// <summary>
    /// Fails the test on an error, so callers can take the list as present. Messages come back
    /// oldest first.
    /// </summary>
    private List<MessageBody> History(IChat chat)
    {
        var got = World.Await<GetMessagesResult>(r => chat.GetMessages(r));
        Ok(got);
        return got.List!;
    }

    /// <summary>Inserts a message as <paramref name="p"/> straight through the wire, past the modules.</summary>
    private static ExecuteFunctionResult Insert(Player p, string chatId, string body, string? id = null, string? senderId = null, bool create = true)
    {
        // One ID serves as message ID and row key, because the backend refuses a row where they
        // differ. The time is left empty for the backend to fill in.
        id ??= Guid.NewGuid().ToString("D");
        var raw = JsonSerializer.Serialize(new { ID = id, Body = body, SenderID = senderId ?? p.PlayerId, SenderName = p.Name, TimeStamp = "" });
        return p.Run(CloudFunctions.InsertTableDataMethod, new { tableID = "chat" + chatId, rowKey = id, partitionKey = "", rawData = raw, createTable = create });
    }

    /// <summary>
    /// Reads the list of whichever player As chose last.
    /// </summary>
    private List<MessageDialogObject> Dialogs()
    {
        var got = World.Await<GetDialogListResult>(r => Chat.GetUserDialogList(r));
        Ok(got);
        return got.Dialogs!;
    }

    [Fact]
    public void Two_players_in_a_private_dialog_see_one_room_and_the_receiver_counts_unread_messages_until_cleared()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");

        As(ann);
        var chat = Chat.GetOrCreateChatWithUser(bob.PlayerId);
        Assert.Equal(PrivateChatId(ann, bob), chat.ChatID);
        // Asking again must give the same instance, not a second room object with a cache of its
        // own.
        Assert.Same(chat, Chat.GetOrCreateChatWithUser(bob.PlayerId));
        Ok(Send(chat, "Hi Bob"));
        Ok(Send(chat, "Drift later?"));
        // The dialog row is written by a call separate from the message, so the test polls until
        // it shows up.
        StepUntil(() => Dialogs().Count == 1);
        var mine = Assert.Single(Dialogs());
        // The sender's own row names the other player and stays at zero unread.
        Assert.Equal((bob.PlayerId, bob.Name, "Drift later?", "0"), (mine.UserID, mine.UserName, mine.LastMessage, mine.UnreadCount));

        As(bob);
        var room = Chat.GetOrCreateChatWithUser(ann.PlayerId);
        Assert.Equal(chat.ChatID, room.ChatID);
        var history = History(room);
        Assert.Equal(["Hi Bob", "Drift later?"], history.Select(m => m.Body));
        Assert.All(history, m => Assert.Equal((ann.PlayerId, ann.Name), (m.SenderID, m.SenderName)));
        Assert.All(history, m => Assert.False(m.IsMine));
        var theirs = Assert.Single(Dialogs());
        // Bob has already loaded the history by now, yet both messages still count: reading a room
        // does not clear the counter, the explicit call below does.
        Assert.Equal((ann.PlayerId, ann.Name, "Drift later?", "2"), (theirs.UserID, theirs.UserName, theirs.LastMessage, theirs.UnreadCount));

        var order = new List<string>();
        Chat.OnUnreadMessageClear += id => order.Add("event " + (id == ann.PlayerId));
        Ok(World.Await<ClearUnreadMessageResult>(r => Chat.ClearUnreadMessageWithUser(ann.PlayerId, x => { order.Add("callback"); r(x); })));
        // The caller's callback runs before the event, so event handlers can rely on the caller
        // having its result.
        Assert.Equal(["callback", "event True"], order);
        Assert.Equal("0", Assert.Single(Dialogs()).UnreadCount);

        Ok(Send(room, "Sure"));
        // Bob's row existed before this message, so the wait is on its text and not on the number
        // of rows.
        StepUntil(() => Dialogs().Single().LastMessage == "Sure");
        As(ann);
        var back = Assert.Single(Dialogs());
        // Ann's counter goes from 0 to 1: it counts what Bob sent and not her own two messages.
        Assert.Equal(("Sure", "1"), (back.LastMessage, back.UnreadCount));
        Assert.True(long.Parse(back.UpdateTime, System.Globalization.CultureInfo.InvariantCulture) > 0);
    }

    [Fact]
    public void The_dialog_list_is_newest_first_and_only_its_owner_reads_it()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var cid = NewPlayer("Cid");
        As(ann);
        Ok(Send(Chat.GetOrCreateChatWithUser(bob.PlayerId), "first"));
        // Waiting for the first row before sending again makes sure that Bob's dialog is the older
        // one.
        StepUntil(() => Dialogs().Count == 1);
        Ok(Send(Chat.GetOrCreateChatWithUser(cid.PlayerId), "second"));
        StepUntil(() => Dialogs().Count == 2);
        Assert.Equal([cid.PlayerId, bob.PlayerId], Dialogs().Select(d => d.UserID));

        // A dialog list is a table named after its owner, so Bob can name Ann's table but must not
        // get its rows.
        Refused(bob.Run(CloudFunctions.GetTableMethod, new { tableID = "chatlist" + ann.PlayerId }), "another player's dialog list");
        Refused(bob.Run(CloudFunctions.ClearUnreadMethod, new { ProfileID = ann.PlayerId, UserID = bob.PlayerId }), "clearing another player's row");
    }

    [Fact]
    public void The_public_rooms_are_named_by_title_and_a_dialog_row_without_a_time_sorts_last()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        As(ann);
        Assert.Equal([ChatTitle.GLOBAL, ChatTitle.SERVER, ChatTitle.REGIONAL], Chat.GetChatTitles());
        Assert.Equal(["OrvikGlobalChat", "OrvikDefaultServer", "en"], Chat.GetChatTitles().Select(t => Chat.GetOrCreateChat(t).ChatID));
        // Both settings apply to the next lookup by title, even though rooms for these titles were
        // already handed out under the default names.
        Chat.SetServerID("eu-1");
        Chat.SetRegion("ru");
        Assert.Equal(["eu-1", "ru"], new[] { ChatTitle.SERVER, ChatTitle.REGIONAL }.Select(t => Chat.GetOrCreateChat(t).ChatID));
        // Looking up by title and by ID leads to the same room object.
        Assert.Same(Chat.GetOrCreateChat(ChatTitle.GLOBAL), Chat.GetOrCreateChatByID("OrvikGlobalChat"));

        // Stored in this order: Cid's dialog, a row with no time, Bob's dialog; listed newest first, the timeless row last.
        var cid = NewPlayer("Cid");
        Ok(Send(Chat.GetOrCreateChatWithUser(cid.PlayerId), "older"));
        StepUntil(() => Dialogs().Count == 1);
        // Written with server rights, since players may not write dialog lists. The empty object
        // has neither user nor time, so the row is listed with an empty UserID instead of being
        // dropped.
        RunAsServer(ann, "UpdateTableData", new { tableID = "chatlist" + ann.PlayerId, rowKey = "0123456789ABCDEF", partitionKey = "", rawData = "{}" });
        Ok(Send(Chat.GetOrCreateChatWithUser(bob.PlayerId), "newer"));
        StepUntil(() => Dialogs().Count == 3);
        Assert.Equal([bob.PlayerId, cid.PlayerId, ""], Dialogs().Select(d => d.UserID));
    }

    [Fact]
    public void A_clan_chat_is_for_its_members_only()
    {
        var ann = NewPlayer("Ann");
        var stranger = NewPlayer("Stranger");
        As(ann);
        var created = World.Await<CreateClanResult>(r => Clan.CreateClan(new CreateClanRequest { ClanName = "Chatty " + Guid.NewGuid().ToString("N")[..6] }, r));
        Ok(created);
        // A clan's ID is also the ID of its chat, and membership decides who may use it.
        var clanChat = Chat.GetOrCreateChatByID(created.ClanID!);
        Ok(Send(clanChat, "Members only"));
        Assert.Equal(["Members only"], History(clanChat).Select(m => m.Body));

        As(stranger);
        var peek = World.Await<GetMessagesResult>(r => Chat.GetOrCreateChatByID(created.ClanID!).GetMessages(r));
        Refused(peek, "a non-member reads the clan chat");
        // A refused read gives no list at all, which callers can tell from an empty room.
        Assert.Null(peek.List);
        Refused(World.Await<SendMessageResult>(r => Chat.GetOrCreateChatByID(created.ClanID!).SendMessage(MessageBody.SimpleFromText("let me in"), r)),
            "a non-member writes to the clan chat");
        As(ann);
        // Read again as a member, to show that the refused message was not stored.
        Assert.Equal(["Members only"], History(Chat.GetOrCreateChatByID(created.ClanID!)).Select(m => m.Body));
    }

    [Fact]
    public void The_backend_writes_the_sender_and_the_time_whatever_the_message_claims()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var channel = "forged-" + Guid.NewGuid().ToString("N")[..8];
        As(ann);
        var chat = Chat.GetOrCreateChatByID(channel);
        var forged = MessageBody.SimpleFromText("I am Bob");
        // Sender, name and time are all false here, and the module sends the message as given.
        // Ann's session decides what is stored.
        forged.SenderID = bob.PlayerId;
        forged.SenderName = bob.Name;
        forged.TimeStamp = "2099-01-01T00:00:00.0000000Z";
        Ok(World.Await<SendMessageResult>(r => chat.SendMessage(forged, r)));
        // The same claim the other way round and past the module: Bob's session names Ann as
        // sender, and the row must still come out as Bob's.
        Assert.Null(Insert(bob, channel, "Really me", senderId: ann.PlayerId).Error);

        var history = History(chat);
        Assert.Equal([(ann.PlayerId, ann.Name, true), (bob.PlayerId, bob.Name, false)], history.Select(m => (m.SenderID, m.SenderName, m.IsMine)));
        // Comparing the year is enough to tell the backend's clock from the claimed 2099.
        Assert.All(history, m => Assert.StartsWith(DateTime.UtcNow.Year.ToString(System.Globalization.CultureInfo.InvariantCulture), m.TimeStamp, StringComparison.Ordinal));
    }

    [Fact]
    public void A_room_keeps_its_newest_hundred_messages_and_hands_them_out_oldest_first()
    {
        var ann = NewPlayer("Ann");
        var channel = "busy-" + Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < 105; i++)
            Assert.Null(Insert(ann, channel, "m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Error);

        As(ann);
        var history = History(Chat.GetOrCreateChatByID(channel));
        // Of m0 to m104 the first five are gone, which leaves the hundred from m5 to m104.
        Assert.Equal(Enumerable.Range(5, 100).Select(i => "m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)), history.Select(m => m.Body));
        // The time stamps must sort correctly as plain text, so an ordinal comparison is used.
        Assert.Equal(history.Select(m => m.TimeStamp).Order(StringComparer.Ordinal), history.Select(m => m.TimeStamp));
        // Asking for 1000 rows still gives 100, so the limit is the backend's and not the size of
        // the module's request.
        var newest = ann.Run(CloudFunctions.GetTableMethod, new { tableID = "chat" + channel, nTop = 1000 });
        Assert.Equal(100, JsonDocument.Parse(newest.ResultText).RootElement.GetProperty("value").GetArrayLength());
    }

    [Fact]
    public void A_listening_room_delivers_each_new_row_once_including_the_players_own()
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var channel = "live-" + Guid.NewGuid().ToString("N")[..8];
        Assert.Null(Insert(bob, channel, "before").Error);

        As(ann);
        // The cast reaches the message cache, which the test reads through the concrete class.
        var chat = (ChatInstance)Chat.GetOrCreateChatByID(channel);
        var heard = new List<string>();
        // Rows polled before the history is loaded are not news.
        chat.AddOnNewMessageListener(m => heard.Add(m.Body));
        // Loading the history sets the starting point: "before" is in the cache from here on and
        // is not announced.
        Assert.Single(History(chat));
        Assert.Null(Insert(bob, channel, "from Bob").Error);
        // Ann writes after Bob's message was heard, so the expected order does not depend on
        // timing.
        StepUntil(() => heard.Count == 1);
        Ok(Send(chat, "from Ann"));
        StepUntil(() => heard.Count == 2);
        Assert.Equal(["from Bob", "from Ann"], heard);
        Assert.True(chat.CacheMessages![^1].IsMine);
        // One old row and two new ones. A fourth would mean that Ann's own message was added both
        // on sending and on polling.
        Assert.Equal(3, chat.CacheMessages.Count);
    }

    [Fact]
    public void Polling_an_unchanged_room_sends_one_read_at_a_time_and_keeps_nothing_new()
    {
        var ann = NewPlayer("Ann");
        var channel = "quiet-" + Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < 12; i++)
            Assert.Null(Insert(ann, channel, "old " + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Error);
        As(ann);
        var counter = new CountingHandler();
        // The module gets a client whose requests can be counted. A single read attempt keeps
        // retries out of the count.
        using var client = new BackendClient(new BackendClientOptions { BaseAddress = Social.Host.BaseAddress, ReadAttempts = 1 },
            BackendContext.MainThreadDispatcher(World.Engine), counter);
        // Takes over the session already logged in, so Ann stays the same player without a new
        // login.
        client.UseSession(World.Client.SessionToken!, World.Client.PlayerId!, World.Client.Entity, World.Client.AuthenticationContext);
        BackendContext.Use(client, World.Engine);

        var chat = (ChatInstance)Chat.GetOrCreateChatByID(channel);
        Assert.Equal(12, History(chat).Count);
        // No wait between reads: a second loop would have its reads on the wire beside the first's.
        chat.CompareWait = 0;
        var heard = 0;
        void Listener(MessageBody _) => heard++;
        // Listeners that come and go, and come back before the loop noticed, still make one loop.
        chat.AddOnNewMessageListener(Listener);
        // Removed and added again with no engine step between, so a loop already started has had
        // no chance to see that it had no listeners.
        chat.RemoveOnNewMessageListener(Listener);
        chat.AddOnNewMessageListener(Listener);
        chat.AddOnNewMessageListener(_ => heard++);
        // Taken after the history was loaded, so the hundred requests below come from polling.
        var start = counter.Requests;
        StepUntil(() => counter.Requests - start >= 100, maxFrames: 20_000);

        // A second loop would at some point in a hundred reads have a request out beside the
        // first's, and this would be 2.
        Assert.Equal(1, counter.MostInFlight);
        Assert.Equal(0, heard);
        Assert.Equal(12, chat.CacheMessages!.Count);

        chat.Dispose();
        // The loop ends some time after Dispose returns, so the test steps until it has stopped
        // before looking at the cache.
        StepUntil(() => !chat.IsPolling, maxFrames: 20_000);
        Assert.Null(chat.CacheMessages);
    }

    [Fact]
    public void A_message_is_cut_at_the_configured_length_and_never_ends_in_half_a_character()
    {
        var exact = new string('a', 256);
        Assert.Equal(exact, ChatUtils.CutMessage(exact, 256));
        // One unit over the limit is already cut. The dots come on top of the 256, so the longest
        // result is 259 units.
        Assert.Equal(new string('a', 256) + "...", ChatUtils.CutMessage(exact + "b", 256));
        // The car takes two UTF-16 units, at index 255 and 256. A cut after 256 units would keep
        // the first half alone, so it moves back to 255.
        var pairAtCut = new string('a', 255) + "\U0001F697" + "tail";
        var cut = ChatUtils.CutMessage(pairAtCut, 256);
        Assert.Equal(new string('a', 255) + "...", cut);
        Assert.False(char.IsHighSurrogate(cut[254]) || char.IsHighSurrogate(cut[255]));

        var ann = NewPlayer("Ann");
        var channel = "long-" + Guid.NewGuid().ToString("N")[..8];
        As(ann);
        var chat = Chat.GetOrCreateChatByID(channel);
        Ok(Send(chat, new string('x', 300)));
        // The module cuts before sending: 300 units become 256 and three dots, just within the 259
        // the backend accepts.
        Assert.Equal(new string('x', 256) + "...", Assert.Single(History(chat)).Body);
    }

    /// <summary>
    /// Pairs the name of a case, which picks the call in the test's switch, with the words shown if
    /// the backend lets it through.
    /// </summary>
    public static TheoryData<string, string> BadInserts() => new()
    {
        { "not json", "raw data that is no message" },
        { "bad guid", "an ID that is no GUID" },
        { "other key", "an ID that differs from the row key" },
        { "too long", "a body over 259 units" },
        { "empty", "an empty body" },
        { "dialog list", "writing a dialog list" },
        { "directory", "writing the clan directory" },
        { "unknown table", "a table that is no chat" },
        { "no create", "a missing table without createTable" },
        { "id shaped", "a channel shaped like an id that names nothing" },
        { "others private", "a private chat of two other players" },
        { "unsorted pair", "a private chat named in the wrong order" },
        { "duplicate", "a message ID used twice" },
    };

    [Theory]
    [MemberData(nameof(BadInserts))]
    public void A_message_the_backend_refuses_is_not_stored(string kind, string because)
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var cid = NewPlayer("Cid");
        var channel = "rules-" + Guid.NewGuid().ToString("N")[..8];
        var used = Guid.NewGuid().ToString("D");
        // One valid row goes in first, so the table exists and the check at the end has something
        // that must survive.
        Assert.Null(Insert(ann, channel, "kept", id: used).Error);
        var pair = PrivateChatId(bob, cid);
        var id = Guid.NewGuid().ToString("D");

        // Sends as Ann straight to the cloud function, with table, data and row key given
        // separately so that a case can break one and keep the others valid.
        ExecuteFunctionResult Raw(string table, string raw, string rowKey, bool create = true) =>
            ann.Run(CloudFunctions.InsertTableDataMethod, new { tableID = table, rowKey, partitionKey = "", rawData = raw, createTable = create });
        string Body(string body, string? msgId = null) => JsonSerializer.Serialize(new { ID = msgId ?? id, Body = body });

        // Each case breaks one rule. "empty" sends two spaces, so blank text counts as empty.
        // "others private" has the right order but leaves Ann out, while "unsorted pair" includes
        // her and has the order wrong. The last arm is "duplicate", which reuses the ID of the
        // stored row.
        var reply = kind switch
        {
            "not json" => Raw("chat" + channel, "hello", id),
            "bad guid" => Raw("chat" + channel, Body("x", "not-a-guid"), "not-a-guid"),
            "other key" => Raw("chat" + channel, Body("x"), Guid.NewGuid().ToString("D")),
            "too long" => Raw("chat" + channel, Body(new string('x', 260)), id),
            "empty" => Raw("chat" + channel, Body("  "), id),
            "dialog list" => Raw("chatlist" + bob.PlayerId, Body("x"), id),
            "directory" => Raw(OrvikConstants.ClansTableID, Body("x"), id),
            "unknown table" => Raw("scores", Body("x"), id),
            "no create" => Raw("chat" + channel + "-missing", Body("x"), id, create: false),
            "id shaped" => Raw("chat" + "0123456789ABCDEF", Body("x"), id),
            "others private" => Raw("chat" + pair, Body("x"), id),
            "unsorted pair" => Raw("chat" + (string.CompareOrdinal(ann.PlayerId, bob.PlayerId) < 0 ? bob.PlayerId + ann.PlayerId : ann.PlayerId + bob.PlayerId), Body("x"), id),
            _ => Raw("chat" + channel, Body("again", used), used),
        };

        Refused(reply, because);
        var rows = JsonDocument.Parse(ann.Run(CloudFunctions.GetTableMethod, new { tableID = "chat" + channel }).ResultText).RootElement.GetProperty("value");
        Assert.Equal(1, rows.GetArrayLength());
        // Finding the first text shows that the duplicate did not overwrite it, which the row
        // count alone would not reveal.
        Assert.Contains("kept", rows[0].GetProperty("RawData").GetString(), StringComparison.Ordinal);
    }

    public static TheoryData<string> BadDialogUpdates() => new() { "to yourself", "to nobody", "row key differs", "forged sender", "dialog read by another" };

    [Theory]
    [MemberData(nameof(BadDialogUpdates))]
    public void A_dialog_list_update_the_backend_refuses_writes_no_row(string kind)
    {
        var ann = NewPlayer("Ann");
        var bob = NewPlayer("Bob");
        var cid = NewPlayer("Cid");
        // A valid update has the caller as sender, another existing player as receiver and the
        // receiver's ID as row key. The first four cases each break one of these; the last is a
        // read of Bob's list.
        var reply = kind switch
        {
            "to yourself" => ann.Run(CloudFunctions.MessageListUpdateMethod, new { senderID = ann.PlayerId, reciverID = ann.PlayerId, rowKey = ann.PlayerId, lastMessage = "x" }),
            "to nobody" => ann.Run(CloudFunctions.MessageListUpdateMethod, new { senderID = ann.PlayerId, reciverID = "0123456789ABCDEF", rowKey = "0123456789ABCDEF", lastMessage = "x" }),
            "row key differs" => ann.Run(CloudFunctions.MessageListUpdateMethod, new { senderID = ann.PlayerId, reciverID = bob.PlayerId, rowKey = cid.PlayerId, lastMessage = "x" }),
            "forged sender" => ann.Run(CloudFunctions.MessageListUpdateMethod, new { senderID = cid.PlayerId, reciverID = bob.PlayerId, rowKey = bob.PlayerId, lastMessage = "x" }),
            _ => ann.Run(CloudFunctions.GetTableMethod, new { tableID = "chatlist" + bob.PlayerId }),
        };
        Refused(reply, kind);
        // An update concerns the sender's and the receiver's lists, so those of all three players
        // are checked. A list that was never written reads as an empty array.
        foreach (var p in new[] { ann, bob, cid })
        {
            var list = p.Run(CloudFunctions.GetTableMethod, new { tableID = "chatlist" + p.PlayerId });
            Assert.Equal(0, JsonDocument.Parse(list.ResultText).RootElement.GetProperty("value").GetArrayLength());
        }
    }

    [Fact]
    public void Markup_in_a_players_name_and_message_shows_as_the_text_they_typed()
    {
        var evil = NewPlayer("<color=red>Evil</color>");
        var ann = NewPlayer("Ann");
        var channel = "markup-" + Guid.NewGuid().ToString("N")[..8];
        Assert.Null(Insert(evil, channel, "<b>bold</b> <size=90>big").Error);

        As(ann);
        var message = Assert.Single(History(Chat.GetOrCreateChatByID(channel)));
        // The name is stored as typed. Markup is made harmless when the label is built, not on the
        // way in.
        Assert.Equal(evil.Name, message.SenderName);
        var label = ChatUtils.ConvertNickname(message.SenderName) + " " + ChatUtils.ForLabel(message.Body);
        var runs = RichText.Parse(label);
        // The joined runs must give back the typed characters, tags included, with brackets added
        // around the name.
        Assert.Equal("[" + evil.Name + "] <b>bold</b> <size=90>big", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Null(r.Color));
        Assert.All(runs, r => Assert.Null(r.Size));
        // The name is bold through the label's own markup, which must still work, while the bold
        // tag typed in the message must not.
        Assert.Equal([evil.Name], runs.Where(r => r.Bold).Select(r => r.Text));
    }

    /// <summary>Counts the requests a client sends and the most that were ever on the wire at once.</summary>
    private sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Requests can start and finish on several threads, so the counters are changed with
        /// Interlocked and read with Volatile.
        /// </summary>
        private int _inFlight;
        private int _requests;
        private int _most;

        public int Requests => Volatile.Read(ref _requests);
        public int MostInFlight => Volatile.Read(ref _most);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref _requests);
            var now = Interlocked.Increment(ref _inFlight);
            int seen;
            // Raises the maximum without a lock, and tries again if another thread changed it in
            // between. With a maximum of 1 and threads holding 2 and 3: if 2 is written first, the
            // other fails its exchange, reads 2 and writes 3; if 3 is first, the thread with 2
            // reads 3 and stops.
            while (now > (seen = Volatile.Read(ref _most)) && Interlocked.CompareExchange(ref _most, now, seen) != seen) { }
            try
            {
                return await base.SendAsync(request, ct);
            }
            finally
            {
                // In a finally block, so a failed or cancelled request is also taken off the count
                // and cannot inflate later maxima.
                Interlocked.Decrement(ref _inFlight);
            }
        }
    }
}
