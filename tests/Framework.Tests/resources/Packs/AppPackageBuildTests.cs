/*
 * Builds the sample app package with AppPackageBuilder and checks it from two sides: the pack's
 * bytes and index as plain files, then the mounted package through the resource managers. RepoFile
 * finds the sample's sources above the test binaries, and a few bytes written to DataDir serve as
 * the module input. The first test has to mount the built folder before it loads a resource from
 * it. The second works on a small source folder of its own, so it can change bytes, sizes and
 * times, and follows the stamp that BuildIfStale keeps in the output folder.
 */
using Base.Resource;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

public class AppPackageBuildTests : ResourceTest
{
    /// <summary>
    /// Walks up from the test binaries' folder to the first folder that holds GameClient.slnx and
    /// joins the parts onto it, so the result depends neither on the working directory nor on how
    /// deep the output folder lies.
    /// </summary>
    static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return Path.Combine(new[] { dir.FullName }.Concat(parts).ToArray());
        throw new InvalidOperationException("no checkout");
    }

    [Fact]
    public void The_sample_package_is_a_deterministic_built_in_pack_the_framework_reads()
    {
        var module = Path.Combine(DataDir, "GameLogic.dll");
        AtomicFile.WriteAllBytes(module, new byte[] { 1, 2, 3, 4, 5 });
        string Build(string name)
        {
            var inputs = new AppPackageInputs { SourceFolder = RepoFile("samples", "AppPackage"), ModulePath = module, OutputFolder = Path.Combine(DataDir, name) };
            AppPackageBuilder.Build(inputs);
            return inputs.OutputFolder;
        }
        var a = Build("a");
        var b = Build("b");
        // Both builds share sources and module and differ only in the output folder, so equal
        // bytes show that the folder's name does not get into the pack and that encrypting it
        // gives the same result twice.
        Assert.Equal(File.ReadAllBytes(BuiltInPack.PackPath(a)), File.ReadAllBytes(BuiltInPack.PackPath(b)));
        var index = BuiltInPack.ReadIndex(BuiltInPack.PackPath(a));
        Assert.True(index.OneBundle && index.Encrypt);
        // Ordinal order puts '_' (0x5F) before 'a' (0x61), so _res_data.9 comes first whatever the
        // machine's culture.
        Assert.Equal(new[] { "_res_data.9", "arena_banner.9", "arena_common.9", "dc_pkg_711_.bytes", "ds_pkg_711_.bytes", "unit_archer.9", "unit_knight.9" },
            index.Members.Select(m => m.Name).Order(StringComparer.Ordinal));

        AppPackage.Mount(a);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, QvPathUtil.LoadBytes(QvPathUtil.DllScriptBundleName));
        foreach (var name in QvHotCodeApp.AOTMetaAssemblyNames)
            Assert.NotEmpty(QvBibResources.Load<TextResource>("Code/" + name)!.Bytes);
        Assert.NotNull(QvBibResources.Load<FontAsset>("Fonts/wqy-microhei"));
        // The render features' shaders come out of the packed resources by the names the features look up.
        var shaders = ShaderSources.Read(RepoFile("samples", "AppPackage"));
        Assert.Contains(shaders, s => s.name == BloomFeature.ShaderName);
        foreach (var (name, _) in shaders)
        {
            var shader = QvBibResources.FindShader(name);
            Assert.True(shader is { Error: null, PassCount: > 0 }, name);
        }
        Assert.Equal(4, QvBibResources.FindShader(StreakFeature.ShaderPath)!.PassCount);
        Assert.Matches("^[0-9]{4}$", QvPathUtil.ByteCode);
        // The game's bundles: their templates decode, and the packed dependency table names what they need.
        QvResDepManager.Singleton.LoadDeps();
        Assert.Equal(new[] { "arena_common", "unit_knight" }, QvResDepManager.Singleton.GetDependence("arena_banner"));
        var knight = QvBibManager.Singleton.LoadBundle("unit_knight")!;
        Assert.Equal("unit_knight", knight.LoadAsset<SceneTemplateAsset>("unit_knight")!.Description!.Name);
        knight.Unload(true);
        Assert.Empty(FrameworkErrors);
    }
    /// <summary>
    /// The stamp's first line depends on the input bytes, and the lines after it carry names and
    /// times. BuildIfStale turns to the bytes only when the latter differ, and returns true when it
    /// has built.
    /// </summary>
    [Fact]
    public void The_staleness_check_reads_no_input_while_names_sizes_and_times_match()
    {
        var sources = Path.Combine(DataDir, "sources");
        Directory.CreateDirectory(Path.Combine(sources, "Resources"));
        File.Copy(RepoFile("samples", "AppPackage", "build.json"), Path.Combine(sources, "build.json"));
        var table = Path.Combine(sources, "Resources", "table.txt");
        AtomicFile.WriteAllText(table, "abc");
        var module = Path.Combine(DataDir, "GameLogic.dll");
        AtomicFile.WriteAllBytes(module, new byte[] { 1, 2, 3 });
        var inputs = new AppPackageInputs { SourceFolder = sources, ModulePath = module, OutputFolder = Path.Combine(DataDir, "app") };
        Assert.True(AppPackageBuilder.BuildIfStale(inputs));
        var stamp = Path.Combine(inputs.OutputFolder, AppPackageBuilder.StampFile);

        // Other bytes under the same size and time are not seen: the check went by the file times alone.
        var time = File.GetLastWriteTimeUtc(table);
        AtomicFile.WriteAllText(table, "xyz");
        File.SetLastWriteTimeUtc(table, time);
        Assert.False(AppPackageBuilder.BuildIfStale(inputs));

        // New times over the bytes the stamp was made from: still current, and the stamp takes the new times.
        AtomicFile.WriteAllText(table, "abc");
        File.SetLastWriteTimeUtc(table, time.AddMinutes(1));
        // Read before the call, because a check that finds the bytes current still rewrites the
        // stamp.
        var before = File.ReadAllLines(stamp);
        Assert.False(AppPackageBuilder.BuildIfStale(inputs));
        var after = File.ReadAllLines(stamp);
        Assert.Equal(before[0], after[0]);
        Assert.NotEqual(before.Skip(1), after.Skip(1));

        // Changed bytes with a new time build again, as does a changed module.
        AtomicFile.WriteAllText(table, "abcd");
        Assert.True(AppPackageBuilder.BuildIfStale(inputs));
        AtomicFile.WriteAllBytes(module, new byte[] { 1, 2, 3, 4 });
        Assert.True(AppPackageBuilder.BuildIfStale(inputs));
        // Nothing has changed since the build just above, so false shows that a build renews the
        // stamp too.
        Assert.False(AppPackageBuilder.BuildIfStale(inputs));

        // A stamp of the older one-line form is judged by the bytes, and then gets the times.
        AtomicFile.WriteAllText(stamp, File.ReadAllLines(stamp)[0] + "\n");
        Assert.False(AppPackageBuilder.BuildIfStale(inputs));
        Assert.Contains(File.ReadAllLines(stamp), l => l.StartsWith("source/Resources/table.txt\t", StringComparison.Ordinal));
        // This first line does not match the input bytes and no times follow it, so the output
        // counts as stale although the inputs are as they were.
        AtomicFile.WriteAllText(stamp, "0000\n");
        Assert.True(AppPackageBuilder.BuildIfStale(inputs));
    }
}
