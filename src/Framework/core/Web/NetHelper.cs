namespace Base
{
    /// <summary>Address helper for connecting to a game server.</summary>
    public static class NetHelper
    {
        /// <summary>The host followed by "&amp;&amp;ipv4"; the port is not used.</summary>
        public static string GetIPv6(string mHost, string mPort) => mHost + "&&ipv4";
    }
}
