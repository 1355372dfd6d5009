using Engine.Rendering;

/// <summary>The down and up chains of temporary targets of the glow features (bloom, streak), by property id.</summary>
public static class ChainTargets
{
    /// <summary>
    /// Gives back down levels 1 to <paramref name="levels"/>, up levels 0 to <paramref name="levels"/> - 1, the
    /// pre-sample target (down level 0) and the copy of the camera colour.
    /// </summary>
    public static void ReleaseChain(this CommandList cmd, int[] down, int[] up, int levels, int preSample, int sourceCopy)
    {
        for (int j = 1; j <= levels; j++) cmd.ReleaseTemporary(down[j]);
        for (int k = 0; k < levels; k++) cmd.ReleaseTemporary(up[k]);
        cmd.ReleaseTemporary(preSample);
        cmd.ReleaseTemporary(sourceCopy);
    }
}
