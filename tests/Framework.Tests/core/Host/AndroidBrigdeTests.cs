/*
 * Checks that calls made through QvAndroidBrigde reach the host and that a failing call ends in
 * one logged error and a default value. HostBridge holds the installed platform, and
 * QvAndroidBrigde sits on top of it and stores the current activity when its Singleton is first
 * read. Both keep static state, so a test that needs a host calls InstallDesktop first, changes
 * the activity field if it wants to, and only then reads Singleton. Each test ends by comparing
 * EngineErrors with the number of failures it caused.
 */
using Base;
using Engine;

namespace Framework.Tests.Core;

public class AndroidBrigdeTests : EngineTest
{
    int ErrorCount => EngineErrors.Count();

    /// <summary>
    /// Installs the platform before dropping the bridge's static state, so that the next read of
    /// Singleton takes its activity from this platform and not from an earlier test.
    /// </summary>
    DesktopHostPlatform InstallDesktop(bool withActivity = true)
    {
        var p = new DesktopHostPlatform(withActivity);
        HostBridge.Install(p);
        QvAndroidBrigde.ResetStatics();
        return p;
    }

    [Fact]
    public void Off_device_every_call_is_logged_once_and_returns_the_default()
    {
        Assert.False(HostBridge.IsAvailable);
        var bridge = QvAndroidBrigde.Singleton; // reading the activity fails
        Frames(1);
        Assert.Equal(1, ErrorCount);
        // Returns the stored null without asking the host again, so it adds nothing to the count
        // below.
        Assert.Null(bridge.GetCurrentActivity());

        Assert.Null(bridge.CallMethod<string>("GetSDKChannel"));
        Assert.Equal(0, bridge.CallStaticMethod<int>("GetVersion", 1));
        bridge.CallMethod("WaitSplash");
        bridge.CallStaticMethod("Anything");
        Assert.Null(bridge.GetCurrentActivity(false));
        Frames(1);
        // One error from creating the singleton plus five more: the four calls and the explicit
        // fresh read with false.
        Assert.Equal(6, ErrorCount);

        // The engine's safe calls behave the same without the activity bridge on top.
        Assert.Null(HostBridge.SafeCallStatic<string>("com.vuxa.gamesdk.Global", "channel"));
        Assert.False(HostBridge.SafeCallStatic("com.vuxa.gamesdk.Global", "init"));
        Assert.Throws<HostCallException>(() => HostBridge.CallStatic<string>("com.vuxa.gamesdk.Global", "channel"));
        Frames(1);
        // Only the two SafeCallStatic calls add to the six; the plain CallStatic throws to its
        // caller and logs nothing.
        Assert.Equal(8, ErrorCount);
    }

    [Fact]
    public void With_the_desktop_stand_in_calls_reach_the_registered_methods_with_typed_results()
    {
        var p = InstallDesktop();
        // The handlers return untyped objects, so the conversion to the requested type happens on
        // the way back. Instance handlers also receive the target, which lets the result prove
        // that the right activity was called.
        p.RegisterMethod(DesktopHostPlatform.ActivityClass, "GetSDKChannel", (self, args) => "kobu_" + self.Id)
            .RegisterMethod(DesktopHostPlatform.ActivityClass, "WaitSplash", (_, _) => null)
            .RegisterMethod(DesktopHostPlatform.ActivityClass, "Fail", (_, _) => throw new InvalidOperationException("inside the host"))
            .RegisterStatic(DesktopHostPlatform.ActivityClass, "VersionCode", args => (int)args[0]! + 1)
            .RegisterStatic(DesktopHostPlatform.ActivityClass, "Ready", _ => true);
        var bridge = QvAndroidBrigde.Singleton;
        Assert.Same(p.Activity, bridge.GetCurrentActivity());

        Assert.Equal("kobu_" + p.Activity!.Id, bridge.CallMethod<string>("GetSDKChannel"));
        bridge.CallMethod("WaitSplash", "a", 2);
        Assert.Equal(42, bridge.CallStaticMethod<int>("VersionCode", 41));
        Assert.Equal(42L, bridge.CallStaticMethod<long>("VersionCode", 41)); // int widens to long
        Assert.True(bridge.CallStaticMethod<bool>("Ready"));
        Frames(1);
        Assert.Equal(0, ErrorCount);

        // A method that does not exist, an error inside the host, and a result of the wrong type: one error each.
        Assert.Null(bridge.CallMethod<string>("NoSuchMethod"));
        Assert.Null(bridge.CallMethod<string>("Fail"));
        // The handler answers with the int 2, which is not turned into a bool, so the caller gets
        // false and an error. Compare the widening from int to long above, which is accepted.
        Assert.False(bridge.CallStaticMethod<bool>("VersionCode", 1));
        Frames(1);
        var errors = EngineErrors.ToArray();
        Assert.Equal(3, errors.Length);
        Assert.Contains("no method NoSuchMethod", errors[0]);
        Assert.Contains("inside the host", errors[1]);
        Assert.Contains("Int32 where Boolean was expected", errors[2]);

        // The platform records each call it receives, including one it could not answer, so
        // arguments and target can be checked afterwards.
        var call = p.Calls.Single(c => c.Member == "WaitSplash");
        Assert.Equal(("call", p.Activity), (call.Kind, call.Target));
        Assert.Equal(new object?[] { "a", 2 }, call.Args);
        Assert.False(p.Calls.Single(c => c.Member == "NoSuchMethod").Answered);
    }

    [Fact]
    public void The_stored_activity_stays_until_refreshed_and_a_failed_refresh_keeps_it()
    {
        var p = InstallDesktop();
        var bridge = QvAndroidBrigde.Singleton;
        var first = bridge.GetCurrentActivity();
        var second = new HostObject("engine.host.OtherActivity");
        // Changes what the host reports while the bridge still holds the first activity, so the
        // stored and the fresh value can be told apart.
        p.SetStaticField(HostBridge.PlayerClass, HostBridge.CurrentActivityField, second);

        Assert.Same(second, bridge.GetCurrentActivity(false));
        Assert.Same(first, bridge.GetCurrentActivity()); // reading anew does not store

        bridge.RefreshCurrentActivity();
        Assert.Same(second, bridge.GetCurrentActivity());

        // With no platform installed the refresh cannot read an activity. It logs the test's only
        // error and leaves the second activity stored.
        HostBridge.Install(null);
        bridge.RefreshCurrentActivity();
        Assert.Same(second, bridge.GetCurrentActivity());
        Frames(1);
        Assert.Single(EngineErrors);
    }

    [Fact]
    public void Without_an_activity_calls_fail_and_field_reads_go_through_the_stand_in()
    {
        var p = InstallDesktop(withActivity: false);
        // Must come before Singleton is read, because that read stores the activity.
        p.SetStaticField(HostBridge.PlayerClass, HostBridge.CurrentActivityField, null);
        var bridge = QvAndroidBrigde.Singleton;
        Assert.Null(bridge.GetCurrentActivity());
        Assert.Null(bridge.CallMethod<string>("GetSDKChannel"));
        Frames(1);
        // A field that reads as null is no error in itself; the single message comes from calling
        // a method on the missing activity.
        Assert.Contains("no current activity", Assert.Single(EngineErrors));

        var env = new HostObject("engine.host.Environment").SetField("state", "mounted").SetField("code", 7);
        Assert.Equal("mounted", HostBridge.GetField<string>(env, "state"));
        // The field holds the int 7, so this read widens it as a method result would be.
        Assert.Equal(7L, HostBridge.GetField<long>(env, "code"));
        Assert.Throws<HostCallException>(() => HostBridge.GetField<string>(env, "missing"));
        // Unlike the bridge's calls, GetField throws both for a missing field and for a string
        // asked for as an int.
        Assert.Throws<HostCallException>(() => HostBridge.GetField<int>(env, "state"));
    }
}
