using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

public class LiteNetInternalsTests
{
    /// <summary>
    /// The transport updates one connection at a time through a method the library does not make public;
    /// when an upgrade renames it the transport still works, only slower, so nothing else would notice.
    /// </summary>
    [Fact]
    public void The_library_s_per_connection_update_the_transport_reaches_by_reflection_still_resolves()
    {
        Assert.NotNull(LiteNetTransport.UpdateOnePeer);
    }
}
