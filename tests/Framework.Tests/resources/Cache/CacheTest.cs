using Base;
using Base.Resource;
using Engine;
using Pack;

namespace Framework.Tests.Resources.Cache;

/// <summary>
/// Base of the resource cache's tests: a plain one-bundle built-in pack of small bundles, each "NAME.9" holding a
/// scene template named NAME (with a <see cref="CacheProbe"/>), a template "NAME_extra" and a text "NAME_text",
/// with a dependency table; the routine manager and the console are running.
/// </summary>
public abstract class CacheTest : ResourceTest
{
    protected CacheTest()
    {
        AddRoutineManager();
        QvDebuger.SetWorking();
        TemplateComponents.Register<CacheProbe>();
        CacheProbe.Created = 0;
    }

    protected static QvResManager R => QvResManager.Singleton;

    protected static string Template(string name) =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"" + typeof(CacheProbe).FullName + "\", \"fields\": {\"label\": \"" + name + "\"}}], \"children\": [{\"name\": \"part\"}]}";

    /// <summary>A bundle whose main object is a text, not a template.</summary>
    protected static byte[] TextOnly(string name) => new BundleWriter(name + ".9").AddText(name, name).ToArray();

    protected static byte[] SmallBundle(string name) => name.StartsWith("txt") ? TextOnly(name) :
        new BundleWriter(name + ".9").AddSceneTemplate(name, Template(name)).AddSceneTemplate(name + "_extra", Template(name + "_extra"))
            .AddText(name + "_text", name).ToArray();

    /// <summary>Writes the pack: every name (with its dependencies) becomes a member, except names listed only as dependencies.</summary>
    protected void Pack(params (string name, string[] deps)[] bundles) => Pack(bundles, Array.Empty<string>());

    protected void Pack((string name, string[] deps)[] bundles, string[] leaveOut)
    {
        var members = bundles.Where(b => !leaveOut.Contains(b.name)).Select(b => (b.name + ".9", SmallBundle(b.name))).ToList();
        var table = DepTableWriter.Write(bundles.Where(b => b.deps.Length > 0).Select(b => new KeyValuePair<string, string[]>(b.name, b.deps)).ToList());
        members.Add((QvPathUtil.BuildinDepConfName, TableBundle(QvPathUtil.BuildinDepConfName, table)));
        WritePack(true, false, members.ToArray());
        QvResDepManager.Singleton.LoadDeps();
    }

    protected static (string, string[]) B(string name, params string[] deps) => (name, deps);

    protected static int RefOf(string name) => R.loadedAssetsMap.TryGetValue(name, out var a) ? a.refNum : -1000;

    protected static QvGameAsset Asset(string name) => R.loadedAssetsMap[name];

    /// <summary>Open bundles of the engine, by name, without the pack index.</summary>
    protected static List<string> OpenBundles() =>
        Bundle.GetAllLoaded().Select(b => b.Name).Where(n => n != QvABManager.IndexAssetName).OrderBy(n => n, StringComparer.Ordinal).ToList();

    /// <summary>Steps frames (waiting for the loader threads between them) until nothing loads any more.</summary>
    protected void Drain() => PumpUntil(() => R.loadingTaskMap.Count == 0 && QvAssetLoader.Singleton.NowRoutineNum == 0 && QvBibManager.Singleton.NowRoutineNum == 0);

    /// <summary>Moves the engine's scaled time on by <paramref name="seconds"/> in one frame.</summary>
    protected void Wait(double seconds)
    {
        // The first frame of an engine has no time step.
        if (GameClock.FrameCount == 0) Frames(1);
        var max = GameClock.MaximumDeltaTime;
        GameClock.MaximumDeltaTime = float.MaxValue;
        Frames(1, seconds);
        GameClock.MaximumDeltaTime = max;
    }
}
