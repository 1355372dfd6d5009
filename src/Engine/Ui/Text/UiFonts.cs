namespace Engine.Ui;

/// <summary>
/// Fonts by the names text fields use. Registering a name hands the font to the backend under that name (the
/// windowed backend shares one face between names with the same bytes); a text field whose font is not registered
/// uses <see cref="DefaultFont"/>, and without that the backend's first font.
/// </summary>
public static class UiFonts
{
    static readonly Dictionary<string, FontAsset> fonts = new(StringComparer.Ordinal);

    /// <summary>The font of text fields that name none, or one that is not registered.</summary>
    public static string? DefaultFont { get; set; }

    /// <summary>Registers (or replaces) a font under a name; a null font is refused with an error.</summary>
    public static bool Register(string name, FontAsset? font)
    {
        if (string.IsNullOrEmpty(name) || font == null || font.Data.Length == 0)
        {
            EngineLog.Error($"UI font \"{name}\" is not registered: {(font == null ? "no font asset" : "no name or no bytes")}");
            return false;
        }
        fonts[name] = font;
        EngineApp.Current?.Backend.RegisterFont(name, font.Data);
        return true;
    }

    public static bool IsRegistered(string? name) => name != null && fonts.ContainsKey(name);

    public static IReadOnlyCollection<string> Names => fonts.Keys;

    /// <summary>The name to draw a text field's font with: its own when registered, else the default when registered, else null.</summary>
    public static string? Resolve(string? name) =>
        name != null && fonts.ContainsKey(name) ? name : DefaultFont != null && fonts.ContainsKey(DefaultFont) ? DefaultFont : null;

    internal static void Reset()
    {
        fonts.Clear();
        DefaultFont = null;
    }
}
