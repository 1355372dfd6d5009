namespace RenderLab;

/// <summary>A command line the lab cannot run; the message says what to change.</summary>
public sealed class LabUsageException(string message) : Exception(message);
