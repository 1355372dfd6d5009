using System.Text;
using Base;
using Engine;

namespace Framework.Tests.Startup;

/// <summary>
/// Base of the start-up tests: a headless engine over an app package folder of its own whose resources folder the
/// test fills with the packaged tables, and the desktop stand-in of the native SDK installed as the host platform.
/// </summary>
public abstract class StartupTest : EngineTest
{
    protected readonly string AppDir;
    protected readonly DesktopNativeSdk Sdk;
    protected readonly List<Uri> Opened = new();

    protected StartupTest(DesktopSdkSettings? settings = null) : base(NewAppFolder())
    {
        AppDir = AppPackage.Root;
        Sdk = new DesktopNativeSdk(DataDir, settings ?? new DesktopSdkSettings(), u => { Opened.Add(u); return true; });
        HostBridge.Install(Sdk);
    }

    /// <summary>The next start on the same device: the desktop stand-in of the native SDK stays installed.</summary>
    protected override void RestartEngine()
    {
        base.RestartEngine();
        HostBridge.Install(Sdk);
    }

    static string NewAppFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fwstart-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(dir, AppPackage.ResourcesFolderName));
        return dir;
    }

    /// <summary>Writes a packaged table (text or bytes) into the resources folder.</summary>
    protected void Packaged(string name, string text) => Packaged(name, Encoding.UTF8.GetBytes(text));

    protected void Packaged(string name, byte[] bytes) =>
        AtomicFile.WriteAllBytes(Path.Combine(AppDir, AppPackage.ResourcesFolderName, name + ".json"), bytes);

    protected static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("tests run inside the source checkout");
    }

    /// <summary>Packages the sample app package's tables ("channel", "language", "LocalConfig").</summary>
    protected void SampleTables()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot(), "samples", "AppPackage", "Resources"), "*.json"))
            Packaged(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f));
    }

    protected void Channel(string current, string id = "77") =>
        Packaged("channel", $"{{\"current\":\"{current}\", \"{current}\":\"{id}\", \"other\":\"5\"}}");

    /// <summary>The calls that reached the stand-in's method table, as "Class.method" or "activity.method".</summary>
    protected IEnumerable<HostCall> SdkCalls(string member) => Sdk.Table.Calls.Where(c => c.Member == member);

    /// <summary>Turns on the console with debugging, so that log lines and warnings reach the engine log.</summary>
    protected void Debugging()
    {
        QvDebuger.Enabled = true;
        QvDebuger.SetWorking();
    }

    protected bool Logged(string text) => EngineLogged.Any(m => m.text.Contains(text, StringComparison.Ordinal));

    public override void Dispose()
    {
        Sdk.Dispose();
        base.Dispose();
        try { Directory.Delete(AppDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
