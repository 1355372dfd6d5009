using Base.Resource;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

public class AppPackageBuildTests : ResourceTest
{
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
        Assert.Equal(File.ReadAllBytes(BuiltInPack.PackPath(a)), File.ReadAllBytes(BuiltInPack.PackPath(b)));
        var index = BuiltInPack.ReadIndex(BuiltInPack.PackPath(a));
        Assert.True(index.OneBundle && index.Encrypt);
        Assert.Equal(new[] { "_res_data.9", "ds_pkg_711_.bytes" }, index.Members.Select(m => m.Name));

        AppPackage.Mount(a);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, QvPathUtil.LoadBytes(QvPathUtil.DllScriptBundleName));
        foreach (var name in QvHotCodeApp.AOTMetaAssemblyNames)
            Assert.NotEmpty(QvBibResources.Load<TextResource>("Code/" + name)!.Bytes);
        Assert.NotNull(QvBibResources.Load<FontAsset>("Fonts/wqy-microhei"));
        Assert.Matches("^[0-9]{4}$", QvPathUtil.ByteCode);
        Assert.Empty(FrameworkErrors);
    }
}
