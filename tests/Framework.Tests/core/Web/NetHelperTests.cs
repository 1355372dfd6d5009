/*
 * Pins NetHelper.GetIPv6 to returning the host plus "&&ipv4", ignoring the port and accepting an
 * empty host.
 */
using Base;

namespace Framework.Tests.Core;

public class NetHelperTests
{
    [Theory]
    [InlineData("10.0.0.1", "8080", "10.0.0.1&&ipv4")]
    [InlineData("game.example", "", "game.example&&ipv4")]
    [InlineData("", "1", "&&ipv4")]
    public void Address_helper_appends_the_ipv4_mark(string host, string port, string expected) =>
        Assert.Equal(expected, NetHelper.GetIPv6(host, port));
}
