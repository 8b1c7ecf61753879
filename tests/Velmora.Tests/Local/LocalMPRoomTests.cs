/*
 * Checks that LocalMP's player look-ups and its all-waiting test work from the online room.
 * AnnAndBobInARoom puts two phones in one private room of an in-memory world and returns Ann's
 * copy of the state, and the tests query that copy through Ann's phone.
 */
using Velmora.Local;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Local;

/// <summary>The local copy's look-ups of a room's players read the online room, as the online game's do.</summary>
public class LocalMPRoomTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so rooms and players do not carry
    /// over; Dispose ends the world afterwards.
    /// </summary>
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    /// <summary>Ann and Bob in Ann's private room, and Ann's copy of the game state.</summary>
    (TestGame ann, TestGame bob, LocalMP state) AnnAndBobInARoom()
    {
        var ann = w.AddPhone("Ann", 1);
        var bob = w.AddPhone("Bob", 2);
        // Both phones must be online before the room is made, and the wait lets both see two
        // players before a test reads the list.
        w.AllOnline();
        w.JoinPrivateRoom(bob, w.CreatePrivateRoom(ann, "Room"));
        w.WaitForPlayers(2, ann, bob);
        return (ann, bob, ann.Read(() => LocalMP.instance!));
    }

    [Fact]
    public void The_copy_finds_the_room_s_players_by_id_and_counts_the_waiting_ones_against_them()
    {
        var (ann, bob, s) = AnnAndBobInARoom();
        var bobId = bob.Client().UserId;
        // Participants come in the order they joined, Ann first.
        Assert.Equal([ann.Client().UserId, bobId], ann.Read(() => s.State.GetAllParticipants().Select(p => p.UserId).ToList()));
        Assert.Equal(bobId, ann.Read(() => s.State.GetPlayer(bobId)?.UserId));
        // The display name is the nickname, a semicolon and more data, so just the start is
        // compared. An unknown id gives an empty name and a null player.
        Assert.StartsWith("Bob;", ann.Read(() => s.State.GetDisplayNamebyID(bobId)));
        Assert.Equal(("", null), ann.Read(() => (s.State.GetDisplayNamebyID("nobody"), s.State.GetPlayer("nobody"))));

        ann.Do(() => s.waitingList.Add(bobId));
        Assert.False(ann.Read(s.State.AllPlayersWaiting));
        ann.Do(() => s.waitingList.Add(ann.Client().UserId));
        Assert.True(ann.Read(s.State.AllPlayersWaiting));
    }

    [Fact]
    public void The_copy_counts_as_waiting_only_the_room_s_own_players()
    {
        var (ann, bob, s) = AnnAndBobInARoom();
        // Two entries match the room's two players in number, but one is a stranger. The answer
        // must stay false until Ann is listed, so ids are matched rather than counted.
        ann.Do(() => s.waitingList.AddRange(["somebody who left", bob.Client().UserId]));
        Assert.False(ann.Read(s.State.AllPlayersWaiting));
        ann.Do(() => s.waitingList.Add(ann.Client().UserId));
        Assert.True(ann.Read(s.State.AllPlayersWaiting));
        Assert.Null(ann.Read(() => s.State.GetPlayer("")));
    }
}
