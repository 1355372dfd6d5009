using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Pictures uploaded for 2D drawing (the UI's images): each once, again when its pixels change, freed when the
/// picture is released or the window closes. They are kept apart from the render pipeline's uploads because a
/// picture on the screen must not wrap around at its edges (the pipeline's textures repeat, for tiling), and
/// they keep the picture's rows in order, so a source rectangle reads as it is given.
/// </summary>
internal sealed unsafe class ImageTextures : IDisposable
{
    readonly Dictionary<TextureAsset, (Texture2D texture, int version)> uploaded = new(ReferenceEqualityComparer.Instance);
    readonly List<TextureAsset> dead = new();

    public int Count => uploaded.Count;

    /// <summary>The picture's texture, uploading it first when needed; call before the frame's 2D drawing starts.</summary>
    public Texture2D Get(TextureAsset a)
    {
        if (uploaded.TryGetValue(a, out var u) && u.version == a.Version) return u.texture;
        if (u.texture.Id != 0 && u.texture.Width == a.Width && u.texture.Height == a.Height)
        {
            fixed (byte* px = a.Pixels) Rlgl.UpdateTexture(u.texture.Id, 0, 0, a.Width, a.Height, PixelFormat.UncompressedR8G8B8A8, px);
            uploaded[a] = (u.texture, a.Version);
            return u.texture;
        }
        if (u.texture.Id != 0) Rlgl.UnloadTexture(u.texture.Id);
        uint id;
        fixed (byte* px = a.Pixels) id = Rlgl.LoadTexture(px, Math.Max(1, a.Width), Math.Max(1, a.Height), PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        var t = new Texture2D { Id = id, Width = a.Width, Height = a.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        uploaded[a] = (t, a.Version);
        return t;
    }

    /// <summary>Frees the uploads of pictures that have been released.</summary>
    public void Sweep()
    {
        if (uploaded.Count == 0) return;
        foreach (var a in uploaded.Keys)
            if (!a.IsAlive) dead.Add(a);
        foreach (var a in dead)
        {
            Rlgl.UnloadTexture(uploaded[a].texture.Id);
            uploaded.Remove(a);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var (t, _) in uploaded.Values) Rlgl.UnloadTexture(t.Id);
        uploaded.Clear();
    }
}
