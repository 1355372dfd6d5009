using Base;
using Engine;

namespace Framework.Tests.Core;

public class EventDispatcherTests : EngineTest
{
    readonly List<string> calls = new();
    readonly QvEventDispatcher ed = new();

    [Fact]
    public void Plain_listeners_run_first_then_event_listeners_with_the_id_and_data_in_order_of_adding()
    {
        var list = new List<int> { 1 };
        GED.ED.addListener(-1000, (Event e) => calls.Add($"e1 {e.EventId} {e.Data == list}"));
        GED.ED.addListener(-1000, () => calls.Add("p1"));
        GED.ED.addListener(-1000, (Event e) => calls.Add("e2"));
        GED.ED.addListener(-1000, () => calls.Add("p2"));
        GED.ED.addListener(-1000, (Action?)null);
        GED.ED.dispatchEvent(BaseEventID.ServerListLoaded, list);
        Assert.Equal(new[] { "p1", "p2", "e1 -1000 True", "e2" }, calls);

        calls.Clear();
        GED.NED.dispatchEvent(-1000); // another dispatcher
        ed.dispatchEvent(5);          // no entry at all
        Assert.Empty(calls);
        Assert.Equal((-1000, -999, -998, -997), ((int)BaseEventID.ServerListLoaded, (int)BaseEventID.NoticeLoaded, (int)BaseEventID.MainCityDollyCmp, (int)BaseEventID.LoginHistory));
        Assert.Equal(0, Event.NULL.EventId);
        Assert.Null(Event.NULL.Data);
    }

    [Fact]
    public void Removal_takes_the_last_occurrence_of_each_listener_a_handler_holds()
    {
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        Action c = () => calls.Add("c");
        ed.addListener(1, a);
        ed.addListener(1, b);
        ed.addListener(1, a);
        ed.addListener(1, c);
        ed.removeListener(1, a); // the second a goes
        ed.dispatchEvent(1);
        Assert.Equal(new[] { "a", "b", "c" }, calls);

        // A combined chain removes each of its listeners, even where they are not adjacent in the dispatcher's chain.
        calls.Clear();
        ed.removeListener(1, (Action)Delegate.Combine(a, c)!);
        ed.dispatchEvent(1);
        Assert.Equal(new[] { "b" }, calls);

        calls.Clear();
        ed.removeListener(1, b);
        ed.removeListener(1, b); // not there any more: unchanged
        ed.removeListener(2, b); // no entry
        ed.dispatchEvent(1);
        Assert.Empty(calls);
        Assert.True(ed.hasEntry(1)); // the entry stays with empty chains

        Action<Event> x = _ => calls.Add("x");
        ed.addListener(3, x);
        ed.addListener(3, x);
        ed.removeListener(3, x);
        ed.dispatchEvent(3);
        Assert.Equal(new[] { "x" }, calls);
        ed.removeListeners(3);
        Assert.False(ed.hasEntry(3));
        ed.addListener(4, () => calls.Add("4"));
        ed.clear();
        ed.dispatchEvent(4);
        Assert.Equal(new[] { "x" }, calls);
    }

    [Fact]
    public void Listeners_changed_during_a_dispatch_do_not_touch_the_chain_being_called_but_the_event_chain_is_read_after()
    {
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        ed.addListener(7, () =>
        {
            calls.Add("first");
            ed.addListener(7, late);           // this dispatch's plain chain is already taken
            ed.removeListener(7, second);      // ... and still calls second
            ed.addListener(7, (Event _) => calls.Add("event added by a plain listener"));
        });
        ed.addListener(7, second);
        ed.dispatchEvent(7);
        Assert.Equal(new[] { "first", "second", "event added by a plain listener" }, calls);

        calls.Clear();
        ed.removeListeners(7);
        ed.addListener(8, (Event e) =>
        {
            calls.Add("e1");
            ed.dispatchEvent(9, e.Data); // re-entrant dispatch
            ed.addListener(8, (Event _) => calls.Add("not this time"));
        });
        ed.addListener(9, (Event e) => calls.Add("nested " + e.Data));
        ed.dispatchEvent(8, "d");
        Assert.Equal(new[] { "e1", "nested d" }, calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_with_its_id_and_the_others_still_run()
    {
        ed.addListener(11, () => calls.Add("p1"));
        ed.addListener(11, () => throw new InvalidOperationException("listener broke"));
        ed.addListener(11, () => calls.Add("p3"));
        ed.addListener(11, (Event _) => calls.Add("e1"));
        ed.dispatchEvent(11);
        Assert.Equal(new[] { "p1", "p3", "e1" }, calls);
        Frames(1);
        var err = Assert.Single(EngineErrors);
        Assert.StartsWith("evtId=11 System.InvalidOperationException: listener broke", err);
        Assert.Contains(nameof(A_failing_listener_is_logged_with_its_id_and_the_others_still_run), err); // the stack trace

        calls.Clear();
        ed.dispatchEvent(11);
        Assert.Equal(new[] { "p1", "p3", "e1" }, calls);
    }
}
