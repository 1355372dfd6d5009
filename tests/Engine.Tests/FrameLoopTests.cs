/*
 * Pins down the order of component callbacks within a frame and around creation, deactivation,
 * destruction and shutdown. Recorder writes each callback to one static list as "tag:callback",
 * and the tests compare that list after stepping frames. They clear it in between, so that each
 * comparison covers only the frames of interest. Thrower shows what an exception in a callback
 * does to the loop.
 */
using System.Collections;

namespace Engine.Tests;

public class FrameLoopTests : HeadlessTest
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders, so the order across objects would show too; the test
        /// constructor empties it before each test.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        void Add(string what) => Calls.Add(Tag + ":" + what);
        protected override void OnCreate() => Add("create");
        protected override void OnEnable() => Add("enable");
        protected override void OnStart() => Add("start");
        protected override void OnUpdate() => Add("update");
        protected override void OnLateUpdate() => Add("late");
        /// <summary>
        /// OnGui runs once per GUI event, at least for layout and repaint; counting only the
        /// repaint gives one entry per frame.
        /// </summary>
        protected override void OnGui() { if (Gui.CurrentEvent.Type == GuiEventType.Repaint) Add("gui"); }
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
        protected override void OnQuit() => Add("quit");
    }

    sealed class Thrower : Component
    {
        public int Updates;
        protected override void OnUpdate()
        {
            Updates++;
            throw new InvalidOperationException("update failed");
        }
    }

    public FrameLoopTests() => Recorder.Calls.Clear();

    [Fact]
    public void Callbacks_run_in_frame_order_and_creation_happens_at_once()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.Tag = "a";
        // The tags are empty because both callbacks ran inside AddComponent, before Tag could be
        // set.
        Assert.Equal(new[] { ":create", ":enable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        IEnumerator Routine()
        {
            while (true)
            {
                Recorder.Calls.Add("a:routine");
                yield return null;
            }
        }
        // Gets the start callback out of the way, so that the frame checked below is an ordinary
        // one.
        Frames(1);
        r.StartRoutine(Routine());
        // StartRoutine already ran the routine up to its first yield; clearing drops that entry
        // and leaves the step made by the next frame.
        Recorder.Calls.Clear();
        Frames(1);
        Assert.Equal(new[] { "a:update", "a:routine", "a:late", "a:gui" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_objects_defer_creation_and_deactivation_stops_routines()
    {
        var o = new SceneObject("b");
        // Deactivated before the component is added, so that its creation is put off.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Tag = "b";
        Frames(2);
        Assert.Empty(Recorder.Calls);
        o.SetActive(true);
        Frames(1);
        // The tag was set in the meantime, so even the create entry carries it. Start comes before
        // update within the same frame.
        Assert.Equal(new[] { "b:create", "b:enable", "b:start", "b:update", "b:late", "b:gui" }, Recorder.Calls);

        int steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        r.StartRoutine(Count());
        o.SetActive(false);
        Frames(3);
        // The single step is the one StartRoutine made itself; none of the three frames resumed
        // the routine.
        Assert.Equal(1, steps);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_children()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Tag = "c";
        Frames(1);
        Recorder.Calls.Clear();
        SceneObject.Destroy(parent);
        // Destroy only marks the object, so it stays usable for the rest of the frame.
        Assert.True(child.IsAlive);
        Frames(1);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // The child, destroyed through its parent, still gets a full frame of callbacks before
        // disable and destroy.
        Assert.Equal(new[] { "c:update", "c:late", "c:gui", "c:disable", "c:destroy" }, Recorder.Calls);
        Assert.Null(SceneObject.Find("p"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_loop_goes_on()
    {
        var t = new SceneObject("t").AddComponent<Thrower>();
        Frames(3);
        // The component is not switched off after it throws: it is called again, and logged again,
        // in each of the three frames.
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, Errors.Count(e => e.Contains("update failed")));
    }

    [Fact]
    public void Quit_callbacks_run_on_shutdown()
    {
        var r = new SceneObject("q").AddComponent<Recorder>();
        r.Tag = "q";
        Frames(1);
        App.Shutdown();
        Assert.Contains("q:quit", Recorder.Calls);
        // Destruction comes last, so quit callbacks still find their objects alive.
        Assert.Equal("q:destroy", Recorder.Calls[^1]);
    }
}
