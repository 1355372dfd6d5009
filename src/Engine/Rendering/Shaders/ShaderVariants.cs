namespace Engine.Rendering;

/// <summary>
/// The variants compiled on the running engine's device, by pass and enabled keywords: a variant is compiled the
/// first time a draw needs it and kept. A variant that fails to compile is kept too (it draws nothing), and its
/// error is logged once.
/// </summary>
internal static class ShaderVariants
{
    static readonly Dictionary<(ShaderPass pass, uint mask), ShaderVariant> cache = new();

    public static int Count => cache.Count;

    /// <summary>The variant for a pass of a shader under a material's and the globals' keywords; null when it cannot draw.</summary>
    public static ShaderVariant? Get(ShaderAsset shader, int passIndex, MaterialAsset? material)
    {
        var passes = shader.Passes;
        var device = RenderPipeline.DeviceOrNull;
        if ((uint)passIndex >= (uint)passes.Count || device == null) return null;
        var pass = passes[passIndex];
        uint mask = 0;
        var kws = pass.Keywords;
        for (int i = 0; i < kws.Count; i++)
            if ((material != null && material.IsKeywordEnabled(kws[i])) || ShaderGlobals.IsKeywordEnabled(kws[i])) mask |= 1u << i;
        if (!cache.TryGetValue((pass, mask), out var v))
        {
            var on = new List<string>();
            for (int i = 0; i < kws.Count; i++)
                if ((mask & (1u << i)) != 0) on.Add(kws[i]);
            v = new ShaderVariant(shader, pass, on.ToArray());
            cache[(pass, mask)] = v;
            RenderDiagnostics.TotalShaderCompiles++;
            if (!device.CompileVariant(v, out var error))
            {
                v.Error = error ?? "the device refused the program";
                EngineLog.Error($"shader \"{shader.Name}\" pass {passIndex} ({pass.Name}){(on.Count > 0 ? " with " + string.Join(' ', on) : "")} does not compile: {v.Error}");
            }
        }
        return v.Error == null ? v : null;
    }

    public static void Reset(IRenderDevice? device)
    {
        if (device != null)
            foreach (var v in cache.Values)
                if (v.DeviceProgram != null) device.DestroyVariant(v);
        cache.Clear();
    }
}
