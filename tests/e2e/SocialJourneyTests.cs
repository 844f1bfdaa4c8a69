/*
 * Plays a scripted session of the real app on a background task while the test body acts as two
 * more drivers on the same backend. The two sides meet only through backend state: Until polls for
 * what the player's clicks produce, then the rival reacts, and the waits in the script leave him
 * time to do so. Driver wraps one logged-in client, with Say and Read sharing one layout for chat
 * tables. Once the app has ended, its printed output and the stored chat rows are checked, so a
 * change to the script's order or pauses can upset the rival's steps as well.
 */
using System.Text.Json;
using Orvik;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// The friends, chat and clan windows in the real app against a real backend, with other drivers on
/// clients of their own: a rival talks in the global chat, the player adds him from his card, he accepts
/// and writes privately; the player answers, founds a clan, the rival applies and is accepted, and both
/// talk in the clan chat. Screenshots are kept under e2e-shots/social next to the test binaries.
/// </summary>
public class SocialJourneyTests
{
    /// <summary>
    /// Lies outside the temporary directory deleted at the end, so the pictures survive a passed or
    /// a failed run; a later run writes to the same names.
    /// </summary>
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots", "social");

    /// <summary>A driver on a client of his own.</summary>
    private sealed class Driver(BackendClient client, LoginResult login, string name) : IDisposable
    {
        public BackendClient Client { get; } = client;
        /// <summary>
        /// Identifies the driver as a message sender and forms half of a private room's name; the
        /// clan functions take EntityId instead.
        /// </summary>
        public string PlayerId { get; } = login.PlayerId;
        public string EntityId { get; } = login.EntityToken.Entity.Id;
        public string Name { get; } = name;

        /// <summary>
        /// Logs in with a new random custom id on each call, so two drivers never share a login
        /// even under the same name. The calls block, because the constructor needs the finished
        /// login result. The returned Driver owns the client and disposes it.
        /// </summary>
        public static Driver Join(Uri backend, string name)
        {
            var client = new BackendClient(new BackendClientOptions { BaseAddress = backend, Timeout = TimeSpan.FromSeconds(30), ReadAttempts = 1 });
            var login = client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "e2e-" + Guid.NewGuid().ToString("N") }).GetAwaiter().GetResult().Require();
            client.UpdateDisplayNameAsync(name).GetAwaiter().GetResult().Require();
            return new Driver(client, login, name);
        }

        /// <summary>
        /// Calls a backend function by name and blocks until the reply is there. The result is a
        /// JSON element, or an undefined one when the function returned no JSON, so callers that
        /// may meet that case check ValueKind before reading properties.
        /// </summary>
        public JsonElement Run(string function, object parameters)
        {
            var r = Client.ExecuteFunctionAsync(function, parameters).GetAwaiter().GetResult().Require();
            // The call itself can succeed while the function reports an error, so that error is
            // checked separately, with the function's name in the message.
            Assert.True(r.Error is null, function + ": " + r.Error?.Message);
            // Clone detaches the element from its document, so it stays readable whatever happens
            // to the reply.
            return r.FunctionResult is JsonElement e ? e.Clone() : default;
        }

        /// <summary>
        /// Stores a message as one row in the table "chat" plus the room name. The message is
        /// serialised to a string inside the row, so Read has to parse twice; the field names in
        /// both methods must stay in step.
        /// </summary>
        public void Say(string room, string text)
        {
            // The same fresh id serves as row key and message ID, so saying the same text twice
            // makes two rows with different keys.
            var id = Guid.NewGuid().ToString("D");
            Run(CloudFunctions.InsertTableDataMethod, new
            {
                tableID = "chat" + room, rowKey = id, partitionKey = "", createTable = true,
                rawData = JsonSerializer.Serialize(new { ID = id, Body = text, SenderID = PlayerId, SenderName = Name, TimeStamp = "" }),
            });
        }

        /// <summary>
        /// Reads a room back as pairs of sender and text. The sender is the player id that Say
        /// stored, not the display name, which is why the checks at the end compare with annId.
        /// </summary>
        public List<(string Sender, string Body)> Read(string room)
        {
            // The casts give the null members a type, which an anonymous object needs in order to
            // compile.
            var rows = Run(CloudFunctions.GetTableMethod, new { tableID = "chat" + room, nTop = 100, partitionKey = (string?)null, rowKey = (string?)null });
            var list = new List<(string, string)>();
            foreach (var row in rows.GetProperty("value").EnumerateArray())
            {
                // RawData is a JSON string within the JSON reply, hence the second parse.
                var m = JsonDocument.Parse(row.GetProperty("RawData").GetString()!).RootElement;
                list.Add((m.GetProperty("SenderID").GetString()!, m.GetProperty("Body").GetString()!));
            }
            return list;
        }

        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// Checks the condition first, so one that already holds returns without a pause, then again
    /// every 200 ms. The deadline is looked at only between checks, so a slow backend call can run
    /// past it. Conditions here also store what they found in a captured variable for the code
    /// after the wait.
    /// </summary>
    private static void Until(Func<bool> done, TimeSpan timeout, string what)
    {
        var end = DateTime.UtcNow + timeout;
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("Waited in vain for " + what);
            Thread.Sleep(200);
        }
    }

    [SkippableFact]
    public async Task Friends_private_messages_and_a_clan_with_its_chat_through_the_windows()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        Directory.CreateDirectory(Shots);
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-social").FullName;
        // Port 0 lets the system pick a free port, so runs do not collide; the address in use is
        // then read from BaseAddress. The backend is declared before the drivers and so disposed
        // after them.
        await using var backend = await BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(dir, "backend") });
        // The name carries tags, as does his chat line below. No assertion covers how the windows
        // draw them; the screenshots show it.
        using var rival = Driver.Join(backend.BaseAddress, "Rival<b>Rex</b>");
        using var owl = Driver.Join(backend.BaseAddress, "Nia Owl");
        try
        {
            // The world the player walks into: a clan to find and a busy global chat.
            owl.Run(CloudFunctions.CreateClanMethod, new { Name = "Night Owls", Description = "We drift after dark. Quiet drivers welcome.", ImageURL = "", EntityID = owl.EntityId, EntityType = "title_player_account", AuthContext = "" });
            // Both lines are stored before the app starts, so the chat has senders to click on.
            // The script's request must reach the rival, because his is the friends list polled
            // below.
            rival.Say(OrvikConstants.ChatGlobalID, "Anyone up for a drift? <i>loser buys</i>");
            owl.Say(OrvikConstants.ChatGlobalID, "Evening all. Track two is open.");

            var script = Path.Combine(dir, "social.txt");
            // The text is not interpolated, so {shots} stays literal until Replace fills it in.
            // Some pauses are there for the rival: the wait of 6 after the clan is founded lets
            // his poll find it and apply before the applications are opened, and both of his
            // private lines must have arrived before the first UnreadCount is printed.
            File.WriteAllText(script, """
                waitfor NickNamePanel
                type NickName Ann Racer
                click Create
                waitfor Garage
                wait 1
                click OnlineHub
                waitfor ProfileIcon
                wait 1
                click ShowChat
                waitfor ChatWindow
                wait 2
                shot {shots}/01-global-chat.png
                type MessageInput Hi both! New here.
                click SendMessage
                wait 2
                shot {shots}/02-global-chat-own.png
                click NameButton
                waitfor UserInfoForm
                wait 1
                shot {shots}/03-player-card.png
                click AddFriend
                wait 1
                click SendDirectMessage
                waitfor SimpleChatView
                wait 1.5
                shot {shots}/03b-chat-from-card.png
                key Escape
                wait 0.5
                click Close
                waitfor Badge
                wait 1
                shot {shots}/04-hub-badge.png
                click ShowFriends
                waitfor FriendsWindow
                wait 1.5
                shot {shots}/05-friends.png
                click MessagesTab
                wait 1.5
                shot {shots}/06-dialogs.png
                print text UnreadCount
                click OpenDialog
                waitfor PrivateChat
                wait 2
                type MessageInput Thanks! Race you at eight?
                click SendMessage
                wait 2
                shot {shots}/07-private-chat.png
                click BackFromChat
                wait 1.5
                print text UnreadCount
                shot {shots}/08-dialogs-read.png
                click Close
                wait 0.5
                click ShowClan
                waitfor NoClanWindow
                wait 1
                shot {shots}/09-no-clan.png
                click FindaclanTab
                wait 1.5
                shot {shots}/10-clan-search.png
                click OpenClan
                waitfor ClanInfoForm
                wait 1
                shot {shots}/11-clan-card.png
                click CloseBottom
                wait 0.5
                click ClansTab
                wait 0.5
                click ShowCreateClan
                wait 0.5
                type ClanNameInput Sideways Crew
                type ClanDescriptionInput Ann's crew: long slides, short tempers.
                shot {shots}/12-create-clan.png
                click CreateClan
                waitfor Ok
                wait 0.5
                click Ok
                waitfor ClanWindow
                wait 1.5
                shot {shots}/13-clan.png
                print seen ClanWindow
                wait 6
                click ApplicationsTab
                wait 1.5
                shot {shots}/14-applications.png
                click AcceptApplication
                wait 1.5
                click MembersTab
                wait 1.5
                shot {shots}/15-members.png
                click ClanchatTab
                wait 4
                type MessageInput Welcome to the crew!
                click SendMessage
                wait 2.5
                shot {shots}/16-clan-chat.png
                quit
                """.Replace("{shots}", Shots, StringComparison.Ordinal));

            // Runs on another thread because the test body has to play the rival while the app is
            // open. The paths are quoted in case they contain spaces.
            var run = Task.Run(() => AppRunner.Run($"--data-dir \"{Path.Combine(dir, "data")}\" --backend {backend.BaseAddress} --script \"{script}\"", display.Name, TimeSpan.FromMinutes(4)));

            // The rival accepts the request the player sends from his card, and writes to him.
            string annId = "";
            // The wait also ends when the app does, so a script that failed early is reported with
            // its output at once instead of as a timeout two minutes later.
            Until(() =>
            {
                var list = rival.Run(CloudFunctions.GetFriendsListMethod, new { });
                // A pending request is a friend entry whose Tags array contains "Request". Entries
                // without such an array are passed over, and annId stays empty until one matches.
                foreach (var f in list.GetProperty("Friends").EnumerateArray())
                    if (f.TryGetProperty("Tags", out var tags) && tags.ValueKind == JsonValueKind.Array && tags.EnumerateArray().Any(t => t.GetString() == "Request"))
                        annId = f.GetProperty("FriendPlayerId").GetString()!;
                return annId.Length > 0 || run.IsCompleted;
            }, TimeSpan.FromMinutes(2), "the friend request");
            // The message is evaluated even when the assertion holds, so Result is read only if
            // the run has completed; otherwise it would block here until the app closed.
            Assert.False(run.IsCompleted, run.IsCompleted ? run.Result.Output : "");
            rival.Run(CloudFunctions.AcceptFriendMethod, new { friendID = annId });
            var pair = new[] { annId, rival.PlayerId };
            // A private room is named by both player ids in ordinal order, so either side arrives
            // at the same name: ids "B2" and "A1" give "A1B2".
            Array.Sort(pair, StringComparer.Ordinal);
            var privateRoom = pair[0] + pair[1];
            foreach (var text in new[] { "Sure, friends it is.", "Nice slide at the hairpin earlier!" })
            {
                rival.Say(privateRoom, text);
                // Each line takes two calls, the row in the room and this update of the message
                // list under the player's id. Two lines are sent, which is the unread count
                // expected below. The member names go out as parameter names, so renaming one
                // changes the request.
                rival.Run("UpdateMessageList", new { senderID = rival.PlayerId, reciverID = annId, rowKey = annId, partitionKey = (string?)null, lastMessage = text });
            }

            // He applies to the clan the player founds, and once in, says hello in its chat.
            string clanId = "";
            Until(() =>
            {
                // Asks for one row by the clan's name, so the reply is read as a single object and
                // not as a list under "value" as in Read. The name must match the one typed in the
                // script.
                var clans = rival.Run(CloudFunctions.GetTableMethod, new { tableID = OrvikConstants.ClansTableID, nTop = 100, partitionKey = (string?)null, rowKey = "Sideways Crew" });
                // ValueKind is tested first because TryGetProperty throws on anything but an
                // object. Until the clan exists the id stays empty and the poll goes on.
                clanId = clans.ValueKind == JsonValueKind.Object && clans.TryGetProperty("ClanID", out var id) ? id.GetString() ?? "" : "";
                return clanId.Length > 0 || run.IsCompleted;
            }, TimeSpan.FromMinutes(2), "the player's clan");
            Assert.False(run.IsCompleted, run.IsCompleted ? run.Result.Output : "");
            (await rival.Client.ApplyToGroupAsync(new ApplyToGroupRequest { Group = new EntityKey { Id = clanId, Type = OrvikConstants.ClanEntityType } })).Require();
            Until(() =>
            {
                var mine = rival.Run(CloudFunctions.GetUserClanMethod, new { EntityID = rival.EntityId, AuthContext = "" });
                return mine.GetProperty("ExistInClan").GetBoolean() || run.IsCompleted;
            }, TimeSpan.FromMinutes(2), "the acceptance");
            // The clan's chat room is named by the clan id alone.
            rival.Say(clanId, "Thanks for having me, boss.");

            var r = await run;
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("E2E FAIL", r.Output, StringComparison.Ordinal);
            // Two unread messages before the chat was opened, none after.
            var unread = r.Output.Split('\n').Where(l => l.StartsWith("E2E text UnreadCount=", StringComparison.Ordinal)).Select(l => l.Trim()[21..]).ToList();
            // The prefix cut off above is 21 characters long. Comparing the whole list also checks
            // that the script printed the count exactly twice and in this order: "2" before the
            // dialog was opened, "missing" after returning from it.
            Assert.Equal(["2", "missing"], unread);
            // What the player wrote reached the others' rooms.
            Assert.Contains((annId, "Thanks! Race you at eight?"), rival.Read(privateRoom));
            Assert.Contains((annId, "Welcome to the crew!"), rival.Read(clanId));
            // Read through the owl's client, who is neither party to the private chat nor a member
            // of the new clan.
            Assert.Contains((annId, "Hi both! New here."), owl.Read(OrvikConstants.ChatGlobalID));
        }
        finally
        {
            // The backend and the drivers are still open here, as they are disposed only when the
            // method ends. A directory that cannot be removed is left behind rather than failing
            // the test or hiding an earlier failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
