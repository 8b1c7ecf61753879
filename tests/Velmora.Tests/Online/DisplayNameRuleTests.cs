using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>Names that other players send are cleaned on receipt by the players' one rule for names: characters no one sees
/// go, so that a name cannot pass for another one it looks like.</summary>
public class DisplayNameRuleTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_name_with_characters_no_one_sees_shows_without_them_and_is_numbered_like_the_name_it_looks_like()
    {
        var bob = w.AddPhone("Bob");
        w.AllOnline();
        var code = w.CreatePrivateRoom(bob, "Room");
        // A zero-width space, a left-to-right mark and a byte-order mark.
        var raw = w.RawClient("B\u200Bo\u200Eb\uFEFF;");
        raw.JoinRoom(code);
        w.WaitForPlayers(2, bob);

        Assert.Equal(["Bob", "Bob"], bob.RowNames());
        var names = bob.Read(() => Room.instance!.GetDisplayNameList());
        Assert.Equal(["Bob", "Bob_2"], new[] { names[bob.Client().UserId], names[raw.UserId] });
    }

    [Fact]
    public void A_room_name_shows_in_the_room_list_without_the_characters_no_one_sees()
    {
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        var raw = w.RawClient("Zed");
        raw.CreateRoom("Z\u200Ded\u2067\u00AD", new Multiplayer.RoomOptions { MaxPlayers = 4, IsVisible = true, IsOpen = true, PublishUserIds = true });
        w.RunUntil(() => raw.InRoom, "room made");

        ann.Click("btnLobbyMenu");
        ann.Click("btnRoomList");
        w.RunUntil(() => ann.Client().InLobby && ann.Read(() => ann.FindAny(RoomListing.PanelName)!.FindChild("Content")!.Children.Any(r => r.ActiveSelf)), "a row");
        var shown = ann.Read(() => ann.FindAny(RoomListing.PanelName)!.FindChild("Content")!.Children.First(r => r.ActiveSelf)
            .FindChild("txtRoomName")!.GetComponent<Velmora.Engine.UI.Label>()!.Text);
        Assert.Equal("Zed", shown);
    }
}
