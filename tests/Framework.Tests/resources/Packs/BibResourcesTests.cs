/*
 * Checks how QvBibResources finds a resource: first in the packed bundle named by
 * QvBibResources.ResName, then as a loose file in the app's Resources folder. PackedResources and
 * ResourcesFolderFile fill these two places, and a test calls them before its first load. The
 * texts "packed", "loose" and "engine" name their source, so an assertion on the text tells which
 * place answered. Shaders follow the same idea, with the engine's registered shaders as the second
 * choice.
 */
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources;

public class BibResourcesTests : ResourceTest
{
    /// <summary>
    /// The shader and the font go into the bundle whatever texts are given, so a call without
    /// arguments still yields a pack that can be opened.
    /// </summary>
    void PackedResources(params (string name, string text)[] texts)
    {
        var w = new BundleWriter(QvBibResources.ResName).AddShader("Hidden/Blit", "packed").AddFont("Fonts/a.ttf", new byte[] { 1 });
        foreach (var (n, t) in texts) w.AddText(n, t);
        WritePack(true, true, (QvBibResources.ResName, w.ToArray()));
    }

    void ResourcesFolderFile(string rel, string text)
    {
        var p = Path.Combine(AppDir, "Resources", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        AtomicFile.WriteAllText(p, text);
    }

    [Fact]
    public void Packed_bundle_first_then_the_resources_folder()
    {
        PackedResources(("Code/System.dll.bytes", "packed"));
        ResourcesFolderFile("Code/System.dll.bytes", "loose");
        ResourcesFolderFile("Code/Only.dll.bytes", "loose only");
        // The asked name leaves out the last extension only: "Code/System.dll" finds the entry
        // "Code/System.dll.bytes".
        Assert.Equal("packed", QvBibResources.Load<TextResource>("Code/System.dll")!.Text);
        Assert.Equal("loose only", QvBibResources.Load<TextResource>("Code/Only.dll")!.Text);
        Assert.IsType<FontAsset>(QvBibResources.Load("Fonts/a", typeof(FontAsset)));
        // The name exists but holds a text, so asking for a font gives null and logs the usual
        // failure, which the last assertion lets through.
        Assert.Null(QvBibResources.Load<FontAsset>("Code/System.dll"));
        Assert.DoesNotContain(FrameworkErrors, e => !e.Contains("BibResource failed"));
    }

    [Fact]
    public void Without_a_packed_bundle_the_resources_folder_serves()
    {
        ResourcesFolderFile("LocalConfig.json", "{}");
        Assert.Equal("{}", QvBibResources.Load<TextResource>("LocalConfig")!.Text);
        // The asset is read with no frame run in between, so the operation already has its result
        // when LoadAsync returns.
        var op = QvBibResources.LoadAsync<TextResource>("LocalConfig");
        Assert.Equal("{}", ((TextResource)op.Asset!).Text);
    }

    [Fact]
    public void A_path_that_nobody_holds_is_logged_and_null()
    {
        PackedResources();
        Assert.Null(QvBibResources.Load<TextResource>("missing/thing"));
        Assert.Contains("BibResource failed to load resources missing/thing Engine.TextResource", FrameworkErrors);
        // With a null type the type part of the message is empty, which is why the expected text
        // ends in a space.
        Assert.Null(QvBibResources.Load("other", null));
        Assert.Contains("BibResource failed to load resources other ", FrameworkErrors);
    }

    [Fact]
    public void Packed_shader_wins_over_the_engines_one()
    {
        var engineBlit = new ShaderAsset("Hidden/Blit") { Source = "engine" };
        var engineOnly = new ShaderAsset("Hidden/EngineOnly") { Source = "engine" };
        ShaderLookup.Register(engineBlit);
        ShaderLookup.Register(engineOnly);
        try
        {
            PackedResources();
            Assert.Equal("engine", ShaderLookup.FindBuiltIn("Hidden/Blit")!.Source);
            Assert.Equal("packed", QvBibResources.FindShader("Hidden/Blit")!.Source);
            Assert.Equal("engine", QvBibResources.FindShader("Hidden/EngineOnly")!.Source);
            Assert.Null(QvBibResources.FindShader("Hidden/Nothing"));
        }
        finally
        {
            // The engine's shaders outlive an engine; released ones are no longer found.
            engineBlit.Release();
            engineOnly.Release();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_destroys_objects_and_the_next_load_reopens(bool live)
    {
        PackedResources(("t.txt", "x"));
        var t = QvBibResources.Load<TextResource>("t")!;
        // An object as argument destroys what was loaded, and null keeps it: with live = true, t
        // is passed and is dead afterwards. In both cases the next load gives a new object.
        QvBibResources.Unload(live ? t : null);
        Assert.Equal(!live, t.IsAlive);
        var again = QvBibResources.Load<TextResource>("t")!;
        Assert.NotSame(t, again);
        Assert.Equal("x", again.Text);
        Assert.Empty(FrameworkErrors);
    }

    [Fact]
    public void The_launcher_installs_the_lookup()
    {
        PackedResources();
        var o = new SceneObject("GameLauncher");
        o.AddComponent<GameLauncher>();
        // No frame runs after AddComponent, so the launcher must install the lookup while it is
        // being added.
        Assert.Equal("packed", ShaderLookup.Find("Hidden/Blit")!.Source);
        Assert.Equal("packed", PipelineRes.GetShader("Hidden/Blit")!.Source);
    }
}
