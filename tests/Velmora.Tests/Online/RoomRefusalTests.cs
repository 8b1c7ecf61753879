/*
 * Checks what a phone's room does with remote calls it must not take. Each test builds its own
 * in-memory online world with full phones and one raw client, Zed, that can send room calls no
 * phone's interface would offer. The calls go out over the room, and the test then runs the world
 * until the receiving phone logs the refusal. Afterwards it checks that the room and game state on
 * that phone did not move. Ann creates the room and so is its master, which the expected reasons
 * depend on.
 */
using System.Text;
using Velmora.Layout;
using Velmora.Multiplayer;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>
/// The room's remote calls that a phone does not take: each is refused with its own log line, the reason after it, and
/// a chat line beyond the room's limit alike.
/// </summary>
public class RoomRefusalTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Several cases in a row produce the same readiness line from Zed, and each must appear in the
    /// log afresh, so the repeat window is set to zero.
    /// </summary>
    static PhoneOptions Phone(string name, int avatar) => new() { Nickname = name, Avatar = avatar, LogRepeatWindow = TimeSpan.Zero };

    [Fact]
    public void Each_refused_room_call_is_logged_with_its_line_and_its_reason()
    {
        var ann = w.AddPhone(Phone("Ann", 1));
        var bob = w.AddPhone(Phone("Bob", 2));
        w.AllOnline();
        var code = w.CreatePrivateRoom(ann, "Rules");
        w.JoinPrivateRoom(bob, code);
        var zed = w.RawClient("Zed");
        zed.JoinRoom(code);
        w.WaitForPlayers(3, ann, bob);
        // The ids appear in the expected log lines and in the message bodies, so they are read
        // once everybody is in the room.
        string annId = ann.Id(), bobId = bob.Id(), zedId = zed.UserId;

        (IMultiplayerClient from, string method, RpcValue argument, string line, string reason)[] refused =
        [
            (zed, nameof(Room.RPC_SyncTimer), 0f, $"A countdown message from {zedId} was not taken.", "not from the master client"),
            (ann.Client(), nameof(Room.RPC_SyncTimer), float.NaN, $"A countdown message from {annId} was not taken.", "not a finite number of seconds"),
            (zed, nameof(Room.RPC_SetMaxRounds), 12, $"A rounds message from {zedId} was not taken.", "not from the master client"),
            (ann.Client(), nameof(Room.RPC_SetMaxRounds), 5, $"A rounds message from {annId} was not taken.", "not 4, 6, 8 or 12 rounds"),
            (zed, nameof(Room.RPC_SyncParticipants), true, $"A start message from {zedId} was not taken.", "not from the master client"),
            (zed, nameof(Room.RPC_SyncReadyState), Encoding.UTF8.GetBytes(zedId), $"A readiness message from {zedId} was not taken.",
                "not a player and a mark"),
            (zed, nameof(Room.RPC_SyncReadyState), Encoding.UTF8.GetBytes(bobId + ":Ready"), $"A readiness message from {zedId} was not taken.",
                "about another player"),
            (zed, nameof(Room.RPC_SyncReadyState), Encoding.UTF8.GetBytes(zedId + ":Winner"), $"A readiness message from {zedId} was not taken.",
                "neither \"Ready\" nor \"Not ready\""),
            (zed, nameof(Room.RPC_UpdateGameState), annId, $"A departure message from {zedId} was not taken.",
                "the player was not seen leaving this room"),
        ];
        foreach (var (from, method, argument, line, reason) in refused)
        {
            // The readiness line comes three times with three different reasons. Counting the
            // lines first keeps an earlier copy from satisfying this case's wait.
            int before = bob.Log.Lines.Count;
            if (from == zed) zed.Call(method, RpcTarget.All, argument);
            else ann.Do(() => from.Call(method, RpcTarget.All, argument));
            // The wait matches the line without its reason, so a wrong reason fails at the
            // assertion below and not in the wait.
            w.RunUntil(() => bob.Log.Lines.Skip(before).Any(l => l.Contains(line, StringComparison.Ordinal)), line + " on Bob's phone");
            Assert.Contains(bob.Log.Lines.Skip(before), l => l.EndsWith(line + " (" + reason + ")", StringComparison.Ordinal));
        }
        // Neither Zed's 12 rounds and start nor Ann's 5 rounds left a trace: Bob's game never
        // started and his rounds are still 4.
        Assert.Empty(bob.Game().Starts);
        Assert.Equal(4, bob.Room().GetMaxRounds());

        // The master's start is taken once; a second one is not.
        ann.Do(() => ann.Client().Call(nameof(Room.RPC_SyncParticipants), RpcTarget.All, true));
        ann.Do(() => ann.Client().Call(nameof(Room.RPC_SyncParticipants), RpcTarget.All, true));
        var again = $"A start message from {annId} was not taken. (the game has started already)";
        // Waiting for the second refusal first proves that the second message has arrived.
        // Counting the starts sooner could pass merely because it was still under way.
        w.RunUntil(() => bob.Log.Lines.Any(l => l.EndsWith(again, StringComparison.Ordinal)), "the second start refused");
        Assert.Single(bob.Game().Starts);
    }

    [Fact]
    public void A_chat_line_beyond_the_room_s_limit_is_dropped_with_the_limit_as_its_reason()
    {
        var ann = w.AddPhone(Phone("Ann", 1));
        w.AllOnline();
        var code = w.CreatePrivateRoom(ann, "Chat");
        var zed = w.RawClient("Zed");
        zed.JoinRoom(code);
        w.WaitForPlayers(2, ann);

        for (int i = 0; i <= OnlineScene.ChatLimit; i++) zed.Call(nameof(Room.ChatMessage), RpcTarget.Others, "Zed: line " + i);
        var line = $"A chat line from {zed.UserId} beyond the limit was dropped. (the room takes {OnlineScene.ChatLimit} lines from each player)";
        w.RunUntil(() => ann.Log.Lines.Any(l => l.EndsWith(line, StringComparison.Ordinal)), "the line beyond the limit dropped");
        Assert.Equal(OnlineScene.ChatLimit, ann.Room().chatContent!.Children.Count);
    }
}
