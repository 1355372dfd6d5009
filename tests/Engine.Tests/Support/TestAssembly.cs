// One engine per process, one window per process: the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pack
{
    /// <summary>What the linked font extraction of the pack step throws.</summary>
    public sealed class PackException(string message) : Exception(message);
}
