using System.Reflection;
using System.Reflection.Emit;
using Engine;

namespace EndToEnd.Tests;

public class HandOffTests
{
    [Fact]
    public void Headless_boot_reaches_the_game_logic_entry_and_exits_zero()
    {
        var data = ClientRun.NewTempDir("e2e-data");
        var r = ClientRun.Run(new[] { "--headless", "--debug-mode", "--exit-after-handoff", "--data-dir", data });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal("GameManager.Initialize debug=True", r.StdoutLines.FirstOrDefault());
        Assert.True(File.Exists(Path.Combine(data, "engine.log")));
    }

    [Fact]
    public void A_module_in_the_data_folder_wins_over_the_packaged_one()
    {
        var data = ClientRun.NewTempDir("e2e-data");
        AtomicFile.WriteAllBytes(Path.Combine(data, "GameLogic.dll"), PrintingModule("GameManager.Initialize from the data folder"));
        var r = ClientRun.Run(new[] { "--headless", "--exit-after-handoff", "--data-dir", data });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal("GameManager.Initialize from the data folder", r.StdoutLines.FirstOrDefault());
    }

    [Fact]
    public void A_broken_module_fails_the_hand_off_with_a_reason_and_a_nonzero_exit()
    {
        var data = ClientRun.NewTempDir("e2e-data");
        AtomicFile.WriteAllBytes(Path.Combine(data, "GameLogic.dll"), new byte[] { 0x4D, 0x5A, 1, 2, 3 });
        var r = ClientRun.Run(new[] { "--headless", "--exit-after-handoff", "--data-dir", data });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("hand-off to the game logic module failed", r.Stderr);
        Assert.Contains("does not load", File.ReadAllText(Path.Combine(data, "engine.log")));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--auto-answer", "maybe")]
    public void Bad_arguments_are_refused_in_one_line(params string[] args)
    {
        var r = ClientRun.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Without_a_display_the_windowed_client_says_so_and_exits_nonzero()
    {
        var r = ClientRun.Run(new[] { "--frames", "1" }, new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--headless", r.Stderr);
        Assert.Contains("virtual screen", r.Stderr);
    }

    /// <summary>A game logic module whose entry prints one line.</summary>
    static byte[] PrintingModule(string line)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName("GameLogic"), typeof(object).Assembly);
        var tb = ab.DefineDynamicModule("GameLogic").DefineType("GameManager",
            TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var m = tb.DefineMethod("Initialize", MethodAttributes.Public | MethodAttributes.Static, typeof(void),
            new[] { typeof(Engine.SceneObject), typeof(bool) });
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldstr, line);
        il.Emit(OpCodes.Call, typeof(Console).GetMethod(nameof(Console.WriteLine), new[] { typeof(string) })!);
        il.Emit(OpCodes.Ret);
        tb.CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }
}
