namespace Engine;

/// <summary>How a metadata supplement may relate to the module it describes.</summary>
public enum MetadataMode
{
    /// <summary>The image must match the module exactly.</summary>
    Consistent,
    /// <summary>The image may describe more than the module holds.</summary>
    SuperSet,
}
