/*
 * Drives ten clients through random room operations and then checks that the members of each room
 * agree on its contents. Play does all the work: in each step one client picks an action that fits
 * its state and the network advances once; after the last step the network runs on without new
 * actions so that pending messages arrive. The results of single operations are ignored, since a
 * refusal is as good as a success so long as everyone ends up with the same view.
 */
using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

/// <summary>
/// Many clients doing random things on the lossy simulated network; once everything has settled,
/// every member of a room must see the same room: players, master client, objects and properties.
/// </summary>
public class ChaosTests
{
    /// <summary>
    /// The seed feeds both the simulated network and the choice of actions.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void After_random_joins_leaves_kicks_objects_and_properties_every_member_sees_the_same_room(int seed) =>
        Play(new MemoryHarness(seed: seed), seed, 8000, 3);

    /// <summary>
    /// Far fewer steps than in memory, as each one sleeps in real time. The seed fixes the random
    /// numbers but not the run, because the actions also depend on states that change with packet
    /// timing.
    /// </summary>
    [Fact]
    public void The_same_holds_over_real_udp() => Play(new UdpHarness(), 5, 1500, 1);

    /// <summary>
    /// Takes ownership of the harness and disposes of it at the end. Settle is how long, in
    /// seconds, the network runs after the last action.
    /// </summary>
    private static void Play(NetHarness harness, int seed, int steps, double settle)
    {
        using var net = harness;
        var random = new Random(seed);
        // ToList is needed: a lazy sequence would create new clients each time it was enumerated.
        var clients = Enumerable.Range(0, 10).Select(i => net.NewClient($"P{i}")).ToList();
        foreach (var c in clients)
        {
            c.Connect();
        }
        string[] names = ["a", "b", "c"];
        for (int step = 0; step < steps; step++)
        {
            var c = clients[random.Next(clients.Count)];
            int dice = random.Next(100);
            // A client between states, such as one still joining, matches no branch and sits the
            // step out.
            if (c.State is ClientState.ConnectedToMaster or ClientState.JoinedLobby)
            {
                // Of 100 rolls, 0 to 2 create, 3 to 5 join by name and 6 or 7 join at random. With
                // ten clients, three names and five seats, clashes over names and full rooms are
                // part of the test.
                if (dice < 3)
                {
                    c.CreateRoom(names[random.Next(names.Length)], new RoomOptions { MaxPlayers = 5, CleanupCacheOnLeave = random.Next(2) == 0 });
                }
                else if (dice < 6)
                {
                    c.JoinRoom(names[random.Next(names.Length)]);
                }
                else if (dice < 8)
                {
                    c.JoinRandomRoom();
                }
            }
            else if (c.InRoom)
            {
                var room = c.CurrentRoom!;
                var objects = c.Objects.Values.ToList();
                // Arms are tried from the top, and one whose condition fails lets the roll go on
                // to a later, wider arm. A roll of 2 from a client that is not master instantiates
                // an object, and a roll of 8 with no objects about writes a room property. Rolls
                // from 32 up do nothing.
                switch (dice)
                {
                    case < 2:
                        c.LeaveRoom();
                        break;
                    case < 3 when c.IsMasterClient && room.PlayerCount > 1:
                        // Players are in number order and the master has the lowest, so with two
                        // or more present the last one is not the master itself.
                        c.Kick(room.Players.Last().Number);
                        break;
                    case < 8:
                        // The step number as position makes objects from different steps
                        // distinguishable when copies are compared.
                        c.Instantiate("Thing", new Vector3(step, 0, 0), Quaternion.Identity, 0, [step], roomObject: c.IsMasterClient && dice % 2 == 0);
                        break;
                    case < 12 when objects.Count > 0:
                        c.Destroy(objects[random.Next(objects.Count)]);
                        break;
                    case < 20 when objects.Count > 0:
                        c.Rpc(objects[random.Next(objects.Count)], "Hurt", (RpcTarget)random.Next(6), step);
                        break;
                    case < 26:
                        // Half of the writes are null, which removes the key; five keys are few
                        // enough for members to overwrite each other.
                        c.SetRoomProperties(new PropertyTable { [$"k{random.Next(5)}"] = random.Next(2) == 0 ? step : null });
                        break;
                    case < 30:
                        c.SetPlayerProperties(room.Players.ElementAt(random.Next(room.PlayerCount)).Number, new PropertyTable { ["score"] = step });
                        break;
                    case < 32 when c.IsMasterClient:
                        // Opens two times out of three, so that rooms do not mostly stay shut to
                        // new joins.
                        c.SetRoomOpen(random.Next(3) != 0);
                        break;
                }
            }
            else if (c.State == ClientState.Disconnected)
            {
                c.Connect();
            }
            net.Step();
            if (net is UdpHarness)
            {
                // Real time has to pass for real packets to travel.
                Thread.Sleep(1);
            }
        }
        net.Run(settle);

        var inRooms = clients.Where(c => c.InRoom).ToList();
        // Without anyone in a room the loop below would check nothing and the test would pass
        // emptily.
        Assert.NotEmpty(inRooms);
        Assert.DoesNotContain(clients, c => c.State == ClientState.Disconnected);
        foreach (var group in inRooms.GroupBy(c => c.CurrentRoom!.Name))
        {
            var first = group.First();
            var room = first.CurrentRoom!;
            // Compares the clients really in the room with the list one member holds, so a player
            // who left but lingers in the list fails, as does a list out of number order.
            Assert.Equal(group.Select(c => c.LocalPlayer!.Number).Order(), room.Players.Select(p => p.Number));
            Assert.Contains(room.Players, p => p.Number == room.MasterClientNumber);
            // The master is the member with the lowest number, also after earlier masters have
            // left or lost their place.
            Assert.Equal(room.Players.Min(p => p.Number), room.MasterClientNumber);
            // Comparing everyone with the first member is enough: if all match it, they match each
            // other.
            foreach (var other in group.Skip(1))
            {
                var r = other.CurrentRoom!;
                Assert.Equal(room.Players.Select(p => (p.Number, p.NickName)), r.Players.Select(p => (p.Number, p.NickName)));
                Assert.Equal(room.MasterClientNumber, r.MasterClientNumber);
                Assert.Equal(room.IsOpen, r.IsOpen);
                Assert.True(ValueCodec.ValuesEqual(room.Properties, r.Properties), $"room properties differ in {room.Name}");
                foreach (var p in room.Players)
                {
                    Assert.True(ValueCodec.ValuesEqual(p.Properties, r.GetPlayer(p.Number)!.Properties), $"properties of {p} differ");
                }
                // The key sets must agree before the loop, which looks up each view id in the
                // other member's objects.
                Assert.Equal(first.Objects.Keys.Order(), other.Objects.Keys.Order());
                foreach (var o in first.Objects.Values)
                {
                    var copy = other.Objects[o.ViewId];
                    // Exact equality of positions holds because nothing here moves an object after
                    // it is created.
                    Assert.Equal((o.OwnerNumber, o.ControllerNumber, o.Position), (copy.OwnerNumber, copy.ControllerNumber, copy.Position));
                }
            }
            // Objects of players who left are gone whenever the room cleans up after them.
            if (room.CleanupCacheOnLeave)
            {
                // Checking one member's objects suffices, as the others were just shown to hold
                // the same ones. Room objects are exempt because they belong to no player.
                Assert.All(first.Objects.Values, o => Assert.True(o.IsRoomObject || room.GetPlayer(o.OwnerNumber) is not null));
            }
        }
    }
}
