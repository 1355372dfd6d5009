/*
 * Finds scene classes by reflection on first use and keeps the name-to-type map for later calls.
 * Each scene is instantiated just to read its Name, so it needs a public parameterless constructor
 * that works without an engine. Two scenes with the same name make the map throw.
 */
namespace RenderLab;

/// <summary>The scenes of the lab's assembly, by name.</summary>
public static class LabScenes
{
    static IReadOnlyDictionary<string, Type>? byName;

    public static IReadOnlyDictionary<string, Type> All => byName ??= typeof(LabScenes).Assembly.GetTypes()
        .Where(t => typeof(LabScene).IsAssignableFrom(t) && !t.IsAbstract)
        .ToDictionary(t => ((LabScene)Activator.CreateInstance(t)!).Name, t => t, StringComparer.Ordinal);

    public static LabScene Create(string name) =>
        All.TryGetValue(name, out var t)
            ? (LabScene)Activator.CreateInstance(t)!
            : throw new LabUsageException($"no scene \"{name}\"; the lab has: {string.Join(", ", All.Keys.Order())}");
}
