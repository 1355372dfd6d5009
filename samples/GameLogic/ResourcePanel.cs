using System.Numerics;
using Base.Resource;
using Engine;

namespace SampleGame;

/// <summary>
/// The sample's use of the resource runtime: it asks for the unit bundles by name (their shared dependency loads
/// first), places units fetched from them beside the arena, sends one back to the pool and takes it again, lets an
/// object loader place the banner, and shows what is loaded in a small panel.
/// </summary>
public sealed class ResourcePanel : Component
{
    static readonly string[] Units = { "unit_knight", "unit_archer" };

    readonly List<(string bundle, SceneObject unit)> placed = new();
    readonly Dictionary<string, string> roster = new();
    readonly List<string> lines = new();
    int fromPool;

    protected override void OnStart()
    {
        EngineLog.Log("GameLogic: requesting " + string.Join(", ", Units));
        QvResManager.Singleton.Request("unit_knight", OnUnitLoaded);
        QvResManager.Singleton.Request("unit_archer", OnUnitLoaded, ResPriority.Frame);

        var spot = new SceneObject("banner spot");
        spot.SetActive(false);
        spot.Transform.SetParent(Transform, false);
        spot.Transform.Position = new Vector3(640, 112, 0);
        var loader = spot.AddComponent<GoLoader>();
        loader.resName = "arena_banner";
        loader.async = true;
        spot.SetActive(true);
    }

    void OnUnitLoaded(string name)
    {
        var r = QvResManager.Singleton;
        var deps = QvResDepManager.Singleton.GetDependence(name) is { Length: > 0 } d ? string.Join(", ", d) : "none";
        EngineLog.Log($"GameLogic: loaded {name} after its dependencies ({deps}); complete: {r.IsResCompleteLoaded(name)}");
        if (roster.Count == 0 && r.GetLoadedObj<TextResource>("arena_common", "roster") is { } text)
        {
            foreach (var line in text.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (line.Split('=', 2) is [var key, var value]) roster[key] = value;
            r.ReturnObj("arena_common");
        }
        float x = name == "unit_knight" ? 120 : 1160;
        for (int i = 0; i < 3; i++) Place(name, new Vector3(x, 250 + i * 100, 0));

        // One goes back to the pool, and the next fetch takes it out again instead of making a new one.
        var (_, last) = placed[^1];
        placed.RemoveAt(placed.Count - 1);
        r.RecycleObj(last);
        r.ReturnObj(name);
        var again = Place(name, last.Transform.Position);
        if (again == last) fromPool++;
        EngineLog.Log($"GameLogic: placed 3 {name}, one sent back to the pool and taken out again ({(again == last ? "the same object" : "a new one")})");
    }

    SceneObject? Place(string bundle, Vector3 at)
    {
        if (QvResManager.Singleton.GetLoadedObj<SceneObject>(bundle) is not { } unit) return null;
        unit.Transform.SetParent(Transform, false);
        unit.Transform.Position = at;
        placed.Add((bundle, unit));
        return unit;
    }

    protected override void OnUpdate()
    {
        var r = QvResManager.Singleton;
        lines.Clear();
        lines.Add("resources");
        foreach (var name in new[] { "arena_common", "unit_knight", "unit_archer", "arena_banner" })
        {
            var state = !r.IsResLoaded(name) ? "loading" : r.IsResCompleteLoaded(name) ? "loaded" : "failed";
            int n = placed.Count(p => p.bundle == name);
            var shown = roster.TryGetValue(name, out var display) ? display : name;
            lines.Add($"{shown,-8} {state}{(n > 0 ? $", {n} placed" : "")}");
        }
        if (fromPool > 0) lines.Add($"{fromPool} taken from the pool");
        Canvas.FillRect(new RectF(12, 84, 210, 20 + lines.Count * 20), new ColorF(0, 0, 0, 0.45f));
        for (int i = 0; i < lines.Count; i++)
            Canvas.Text(new Vector2(22, 92 + i * 20), lines[i], 15, i == 0 ? ColorF.FromBytes(255, 205, 70) : new ColorF(0.85f, 0.88f, 0.94f));
    }

    protected override void OnDestroy()
    {
        foreach (var (bundle, _) in placed) QvResManager.Singleton.ReturnObj(bundle);
        placed.Clear();
    }
}
