namespace Pack
{
    /// <summary>What the linked font extraction of the pack step throws.</summary>
    public sealed class PackException(string message) : Exception(message);
}
