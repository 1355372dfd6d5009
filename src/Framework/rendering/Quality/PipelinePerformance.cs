using Engine.Rendering;

/// <summary>The global performance keywords: exactly one of "_PERFORMANCE_HIGH", "_PERFORMANCE_MIDDLE" and "_PERFORMANCE_LOW" is on after a valid mode is set.</summary>
public static class PipelinePerformance
{
    public enum Mode
    {
        High = 0,
        Middle = 1,
        Low = 2,
    }

    public static Mode mode = Mode.High;

    static readonly string[] keywords = { "_PERFORMANCE_HIGH", "_PERFORMANCE_MIDDLE", "_PERFORMANCE_LOW" };

    /// <summary>Stores the mode and turns its keyword on and the other two off; a value outside the modes leaves all three off.</summary>
    public static Mode CurMode
    {
        get => mode;
        set
        {
            mode = value;
            foreach (var k in keywords) ShaderGlobals.DisableKeyword(k);
            if ((uint)value < (uint)keywords.Length) ShaderGlobals.EnableKeyword(keywords[(int)value]);
        }
    }

    internal static void ResetStatics() => mode = Mode.High;
}
