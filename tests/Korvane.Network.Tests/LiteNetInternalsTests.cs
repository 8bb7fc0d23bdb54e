using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

public class LiteNetInternalsTests
{
    /// <summary>
    /// The transport updates and removes one connection at a time through methods the library does not
    /// make public; when an upgrade renames one the transport still works, walking every connection at
    /// once as before, so nothing else would notice.
    /// </summary>
    [Fact]
    public void The_library_s_per_connection_update_and_removal_the_transport_reaches_by_reflection_still_resolve()
    {
        Assert.NotNull(LiteNetTransport.UpdateOnePeer);
        Assert.NotNull(LiteNetTransport.RemoveOnePeer);
    }
}
