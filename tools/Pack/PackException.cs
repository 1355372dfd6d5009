namespace Pack;

/// <summary>A failure the pipeline reports in one line: bad arguments, missing or malformed input.</summary>
public sealed class PackException : Exception
{
    public PackException(string message) : base(message) { }
}
