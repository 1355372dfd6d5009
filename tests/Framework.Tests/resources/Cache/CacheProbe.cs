using Engine;

namespace Framework.Tests.Resources.Cache;

/// <summary>A component templates may hold; counts the instances that came alive.</summary>
public sealed class CacheProbe : Component
{
    public static int Created;
    public string label = "";

    protected override void OnCreate() => Created++;
}
