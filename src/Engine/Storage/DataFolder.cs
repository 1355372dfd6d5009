namespace Engine;

/// <summary>The app's persistent data folder, where everything the client writes goes.</summary>
public static class DataFolder
{
    static string path = "";

    public static string Path => path;

    public static void Set(string folder)
    {
        path = System.IO.Path.GetFullPath(folder);
        Directory.CreateDirectory(path);
    }

    /// <summary>The default data folder of an app: $XDG_DATA_HOME/&lt;identifier&gt; or ~/.local/share/&lt;identifier&gt;.</summary>
    public static string DefaultFor(string identifier)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, identifier);
    }
}
