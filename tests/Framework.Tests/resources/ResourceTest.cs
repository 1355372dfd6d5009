using Base.Resource;
using Engine;
using Pack;

namespace Framework.Tests.Resources;

/// <summary>An engine test with an app package folder of its own, and helpers that build bundles and packs into it.</summary>
public abstract class ResourceTest : EngineTest
{
    protected readonly string AppDir;

    protected ResourceTest()
    {
        AppDir = Path.Combine(Path.GetTempPath(), "fwpkg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(AppDir);
        AppPackage.Mount(AppDir);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(AppDir, true); } catch (IOException) { }
    }

    protected IEnumerable<string> FrameworkErrors => EngineErrors;

    /// <summary>A bundle named <paramref name="name"/> holding one text asset "payload" (its text is the name, or the given text).</summary>
    protected static byte[] TextBundle(string name, string? text = null) =>
        new BundleWriter(name).AddText("payload.txt", text ?? name).ToArray();

    protected static string PayloadOf(Bundle? b) => b?.LoadAsset<TextResource>("payload")?.Text ?? "<none>";

    /// <summary>Writes the built-in pack into the app folder.</summary>
    protected void WritePack(bool oneBundle, bool encrypt, params (string name, byte[] bundle)[] members) =>
        BuiltInPack.Write(AppDir, members.Select(m => new PackMember(m.name, m.bundle)), oneBundle, encrypt);

    /// <summary>Writes a scrambled bundle file into the forced or back folder.</summary>
    protected string WriteUpdateFile(string folderPath, string file, byte[] bundle)
    {
        var path = folderPath + file;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, BundleStreamExtension.Scramble(bundle, BuiltInPack.KeyFor(bundle)));
        return path;
    }

    /// <summary>Steps frames until the condition holds, waiting for the loader threads by event between frames.</summary>
    protected void PumpUntil(Func<bool> done, int maxRounds = 400)
    {
        for (int i = 0; i < maxRounds && !done(); i++)
        {
            Assert.True(Bundle.WaitForLoaderIdle(TimeSpan.FromSeconds(20)), "loader threads did not go idle");
            Frames(1);
        }
        Assert.True(done(), "condition not reached");
    }
}
