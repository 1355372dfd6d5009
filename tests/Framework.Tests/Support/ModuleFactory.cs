using System.Reflection;
using System.Reflection.Emit;
using Engine;

namespace Framework.Tests;

/// <summary>
/// Builds small game logic modules in memory: a type "GameManager" with a public static "Initialize" that reports
/// to <see cref="ModuleProbe"/> under a tag, so a test can tell which module ran.
/// </summary>
public static class ModuleFactory
{
    public enum Kind { Records, Throws, NoType, NoMethod }

    public static byte[] Build(string tag, Kind kind = Kind.Records)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName("GameLogic"), typeof(object).Assembly);
        var mb = ab.DefineDynamicModule("GameLogic");
        var tb = mb.DefineType(kind == Kind.NoType ? "OtherManager" : "GameManager",
            TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var m = tb.DefineMethod(kind == Kind.NoMethod ? "Start" : "Initialize", MethodAttributes.Public | MethodAttributes.Static,
            typeof(void), new[] { typeof(SceneObject), typeof(bool) });
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldstr, tag);
        if (kind == Kind.Throws)
        {
            il.Emit(OpCodes.Call, typeof(ModuleProbe).GetMethod(nameof(ModuleProbe.Fail))!);
        }
        else
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, typeof(ModuleProbe).GetMethod(nameof(ModuleProbe.Record))!);
        }
        il.Emit(OpCodes.Ret);
        tb.CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }
}
