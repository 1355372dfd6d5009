/*
 * Builds a throwaway app folder under the temp directory, writes the given members into a pack
 * there, and only then creates the engine over it and loads the dependencies. Callers pump frames
 * with App and Clock, and can open members directly through PackFile. Dispose shuts the engine
 * down before it deletes the folder.
 */
using Base;
using Base.Resource;
using Engine;
using Pack;

namespace Bench.Resources;

/// <summary>A headless engine with the framework's routine manager over an app folder holding a plain built-in pack and its dependency table.</summary>
internal sealed class CacheBenchHost : IDisposable
{
    public readonly EngineApp App;
    public readonly ManualTimeSource Clock;
    public readonly string PackFile;
    readonly string root;

    public CacheBenchHost(IEnumerable<PackMember> members, IReadOnlyCollection<KeyValuePair<string, string[]>> deps)
    {
        FrameworkState.Reset();
        EngineLog.EchoToStderr = false;
        root = Path.Combine(Path.GetTempPath(), "cachebench-" + Guid.NewGuid().ToString("N")[..8]);
        var app = Path.Combine(root, "app");
        Directory.CreateDirectory(app);
        var all = members.ToList();
        // The dependency table is itself a pack member, so it must join the list before the pack
        // is written.
        all.Add(new PackMember(QvPathUtil.BuildinDepConfName,
            new BundleWriter(QvPathUtil.BuildinDepConfName).AddText(QvPathUtil.BuildinDepConfName, DepTableWriter.Write(deps)).ToArray()));
        BuiltInPack.Write(app, all, oneBundle: true, encrypt: false);
        PackFile = BuiltInPack.PackPath(app);
        App = HeadlessEngine.Create(out Clock, out _, Path.Combine(root, "data"), app);
        new SceneObject("launcher").AddComponent<QvRoutineManager>();
        QvDebuger.Enabled = false;
        QvResDepManager.Singleton.LoadDeps();
    }

    public void Dispose()
    {
        App.Dispose();
        FrameworkState.Reset();
        // An IOException, such as from a file still in use, leaves the folder behind instead of
        // failing the run.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
