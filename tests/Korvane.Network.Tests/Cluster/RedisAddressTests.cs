/*
 * Checks that ClusterServer.Describe keeps every host:port of a Redis configuration string, two in
 * the last case, and drops the options after them, the password among them.
 */
using Korvane.Server;

namespace Korvane.Network.Tests.Cluster;

public sealed class RedisAddressTests
{
    [Theory]
    [InlineData("10.0.0.5:6379", "10.0.0.5:6379")]
    [InlineData("redis.example.org:6380,password=hunter2,ssl=true", "redis.example.org:6380")]
    [InlineData("a:1,b:2,password=hunter2", "a:1,b:2")]
    public void The_logged_redis_address_never_holds_its_password(string configured, string logged)
    {
        string shown = ClusterServer.Describe(configured);
        Assert.Equal(logged, shown);
        Assert.DoesNotContain("hunter2", shown);
    }
}
