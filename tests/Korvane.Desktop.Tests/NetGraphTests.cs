/*
 * Checks how the network graph turns running byte totals into rates per second, and the line it
 * shows when the engine context was given no network service.
 */
using Korvane.Desktop.Rendering;
using Korvane.Engine;

namespace Korvane.Desktop.Tests;

public class NetGraphTests
{
    [Fact]
    public void Byte_rates_are_measured_over_whole_seconds_and_start_again_when_the_totals_go_back()
    {
        var graph = new NetGraph();
        graph.Rates(10.0, 1000, 5000);
        graph.Rates(10.5, 1500, 6000);                 // half a second: nothing yet
        Assert.Equal(0, graph.UpBytesPerSecond);

        // Measured from the reading at 10.0, not the one at 10.5: (3500 - 1000) / 1.25 = 2000 up.
        graph.Rates(11.25, 3500, 14000);
        Assert.Equal(2500 / 1.25, graph.UpBytesPerSecond, 6);
        Assert.Equal(9000 / 1.25, graph.DownBytesPerSecond, 6);

        graph.Rates(11.5, 10, 10);                     // a new connection counts from zero
        // The lower totals became the new baseline: (1034 - 10) / 1 s = 1024.
        graph.Rates(12.5, 1034, 2058);
        Assert.Equal(1024, graph.UpBytesPerSecond, 6);
        Assert.Equal(2048, graph.DownBytesPerSecond, 6);
    }

    [Fact]
    public void Without_a_network_service_the_graph_says_offline()
    {
        var context = new EngineContext(new ManualClock());
        var graph = new NetGraph();
        graph.Update(context, 0);
        Assert.Equal(["net: offline"], graph.Lines);
    }
}
