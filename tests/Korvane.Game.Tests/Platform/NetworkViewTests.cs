using System.Numerics;
using Korvane.Engine;
using Korvane.Game.Tests.Fakes;

namespace Korvane.Game.Tests.Platform;

public sealed class NetworkViewTests
{
    private sealed class Handlers : Behaviour
    {
        public List<string> calls = new();

        [NetworkRpc]
        public void Shoot(Vector2 aim, float speed) => calls.Add($"Shoot {aim} {speed}");

        [NetworkRpc]
        private void Hurt(int attacker, int weapon, RpcInfo info) => calls.Add($"Hurt {attacker} {weapon} from {info.SenderNumber}");

        [NetworkRpc]
        public void Boom() => throw new InvalidOperationException("kaboom");

        public void NotAnRpc() => calls.Add("NotAnRpc");
    }

    [Fact]
    public void Calls_reach_marked_handlers_with_lossless_conversions_and_the_sender()
    {
        using var client = new FakeClient();
        client.Network.AddJoinedPlayer(1, "ann", local: true);
        client.Context.Templates.Register("thing", () =>
        {
            var go = new GameObject("thing");
            go.AddComponent<Handlers>();
            return go;
        });
        var view = client.Network.Instantiate("thing", Vector2.Zero)!;
        var handlers = view.GetComponent<Handlers>()!;

        view.ReceiveRpc("Shoot", [new Vector2(1, 2), 3], new RpcInfo(null, 2)); // int 3 widens to float
        view.ReceiveRpc("Hurt", [4, -1], new RpcInfo(null, 7));
        view.ReceiveRpc("Shoot", ["wrong", 1f], new RpcInfo(null, 2));
        view.ReceiveRpc("NotAnRpc", [], new RpcInfo(null, 2));
        view.ReceiveRpc("Boom", [], new RpcInfo(null, 2));
        view.RPC("Hurt", RpcTarget.All, 1, 2);

        Assert.Equal(["Shoot <1, 2> 3", "Hurt 4 -1 from 7", "Hurt 1 2 from 1"], handlers.calls);
        Assert.Equal(3, client.Errors.Count);
        Assert.Contains(client.Errors, e => e.Contains("RPC \"Shoot\" with 2 argument(s)", StringComparison.Ordinal));
        Assert.Contains(client.Errors, e => e.Contains("RPC \"NotAnRpc\"", StringComparison.Ordinal));
        Assert.Contains(client.Errors, e => e.Contains("RPC \"Boom\" threw InvalidOperationException: kaboom", StringComparison.Ordinal));
    }

    [Fact]
    public void The_view_is_in_place_before_the_copy_wakes()
    {
        using var client = new FakeClient();
        client.Network.AddJoinedPlayer(1, "ann", local: true);
        client.Context.Templates.Register("probe", () =>
        {
            var go = new GameObject("probe");
            go.AddComponent<AwakeProbe>();
            return go;
        });

        var view = client.Network.InstantiateRoomObject("probe", new Vector2(3, 4), 0, [42])!;

        Assert.Equal((42, true), view.GetComponent<AwakeProbe>()!.seen);
        Assert.Equal(new Vector2(3, 4), view.Transform.Position);
    }

    private sealed class AwakeProbe : Behaviour
    {
        public (int, bool) seen;

        protected override void Awake()
        {
            var v = GetComponent<NetworkView>()!;
            seen = ((int)v.InstantiationData[0]!, v.IsRoomObject);
        }
    }

    private sealed class Listener(List<string> log, string name) : INetworkCallbacks
    {
        public Action? onRoom;

        public void OnRoomPropertiesUpdate(Properties changed)
        {
            log.Add(name);
            onRoom?.Invoke();
        }

        public void OnConnectedToMaster() { }
        public void OnJoinedLobby() { }
        public void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms) { }
        public void OnCreatedRoom() { }
        public void OnJoinedRoom() { }
        public void OnCreateRoomFailed(string message) { }
        public void OnJoinRoomFailed(string message) { }
        public void OnJoinRandomFailed(string message) { }
        public void OnLeftRoom() { }
        public void OnPlayerEnteredRoom(INetworkPlayer player) { }
        public void OnPlayerLeftRoom(INetworkPlayer player) { }
        public void OnMasterClientSwitched(INetworkPlayer newMasterClient) { }
        public void OnPlayerPropertiesUpdate(INetworkPlayer player, Properties changed) { }
        public void OnDisconnected(string cause) { }
    }

    [Fact]
    public void A_notice_skips_targets_removed_during_it_and_survives_a_target_that_throws()
    {
        using var client = new FakeClient();
        var log = new List<string>();
        var list = new NetworkCallbackList();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        var c = new Listener(log, "c");
        a.onRoom = () => { list.Remove(b); list.Add(new Listener(log, "late")); };
        c.onRoom = () => throw new InvalidOperationException("c broke");
        list.Add(a);
        list.Add(b);
        list.Add(c);
        list.Add(a);

        list.Raise(t => t.OnRoomPropertiesUpdate(new Properties()), "OnRoomPropertiesUpdate");
        Assert.Equal(["a", "c"], log);
        Assert.Contains(client.Errors, e => e.Contains("OnRoomPropertiesUpdate threw InvalidOperationException: c broke", StringComparison.Ordinal));

        log.Clear();
        list.Raise(t => t.OnRoomPropertiesUpdate(new Properties()), "again");
        Assert.Equal(["a", "c", "late"], log.Take(3));
    }
}
