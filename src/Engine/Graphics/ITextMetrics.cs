namespace Engine;

/// <summary>Measures text for layout; the backend supplies the real font metrics.</summary>
public interface ITextMetrics
{
    /// <summary>Width of a single line of text at a font size, in pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(float fontSize);

    /// <summary>Width of a single line in the registered font named (null or unknown: the default font).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, string? font) => MeasureWidth(text, fontSize);

    /// <summary>Distance between two baselines in the registered font named (null or unknown: the default font).</summary>
    float LineHeight(float fontSize, string? font) => LineHeight(fontSize);
}
