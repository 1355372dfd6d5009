namespace Base
{
    /// <summary>
    /// Delivers events by integer id to the listeners registered for that id: first the listeners without arguments,
    /// then (read anew, so a plain listener may add to it) the listeners that take the <see cref="Event"/>, each chain
    /// in the order of adding. Chains are immutable: a listener that adds or removes listeners during a dispatch does
    /// not change the chain being called. Each listener runs in its own guard: an error is logged through
    /// <see cref="QvDebuger.Err"/> as "evtId={0} {1}" and the remaining listeners are still called. Main thread only.
    /// </summary>
    public class QvEventDispatcher
    {
        /// <summary>The two chains of one id, each with its call list taken once per change.</summary>
        public class EvtHandInfo
        {
            public Action? handler1 { get; private set; }
            public Action<Event>? handler2 { get; private set; }
            internal Delegate[] calls1 = Array.Empty<Delegate>();
            internal Delegate[] calls2 = Array.Empty<Delegate>();

            internal void Set1(Action? chain)
            {
                handler1 = chain;
                calls1 = chain?.GetInvocationList() ?? Array.Empty<Delegate>();
            }

            internal void Set2(Action<Event>? chain)
            {
                handler2 = chain;
                calls2 = chain?.GetInvocationList() ?? Array.Empty<Delegate>();
            }
        }

        readonly Dictionary<int, EvtHandInfo> mEventHandlers = new();

        /// <summary>Appends a listener; a missing one is ignored, the same one added twice is called twice.</summary>
        public void addListener(int evtType, Action? handler)
        {
            if (handler == null) return;
            var info = Entry(evtType);
            info.Set1((Action)Delegate.Combine(info.handler1, handler));
        }

        public void addListener(int evtType, Action<Event>? handler)
        {
            if (handler == null) return;
            var info = Entry(evtType);
            info.Set2((Action<Event>)Delegate.Combine(info.handler2, handler));
        }

        /// <summary>
        /// Removes, for each listener that <paramref name="handler"/> holds (one, or each of a combined chain), the
        /// last occurrence of that listener. The id's entry stays, even with both chains empty.
        /// </summary>
        public void removeListener(int evtType, Action? handler)
        {
            if (handler == null || !mEventHandlers.TryGetValue(evtType, out var info)) return;
            var chain = info.handler1;
            foreach (var d in handler.GetInvocationList()) chain = (Action?)Delegate.Remove(chain, d);
            info.Set1(chain);
        }

        public void removeListener(int evtType, Action<Event>? handler)
        {
            if (handler == null || !mEventHandlers.TryGetValue(evtType, out var info)) return;
            var chain = info.handler2;
            foreach (var d in handler.GetInvocationList()) chain = (Action<Event>?)Delegate.Remove(chain, d);
            info.Set2(chain);
        }

        /// <summary>Removes the id's entry with both chains.</summary>
        public void removeListeners(int evtType) => mEventHandlers.Remove(evtType);

        public void dispatchEvent(int evtType, object? parameter = null) => dispatchEvent(new Event(evtType, parameter));

        public void dispatchEvent(BaseEventID evtType, object? param = null) => dispatchEvent(new Event((int)evtType, param));

        public void dispatchEvent(Event evt)
        {
            try
            {
                handleEvent(evt);
            }
            catch (Exception e)
            {
                Report(evt, e);
            }
        }

        public void clear() => mEventHandlers.Clear();

        /// <summary>Whether the id has an entry (it may hold empty chains).</summary>
        public bool hasEntry(int evtType) => mEventHandlers.ContainsKey(evtType);

        void handleEvent(Event evt)
        {
            if (!mEventHandlers.TryGetValue(evt.EventId, out var info)) return;
            var plain = info.calls1;
            for (int i = 0; i < plain.Length; i++)
            {
                try { ((Action)plain[i])(); }
                catch (Exception e) { Report(evt, e); }
            }
            // Read anew: a plain listener may have changed the event chain of this id.
            var withEvent = info.calls2;
            for (int i = 0; i < withEvent.Length; i++)
            {
                try { ((Action<Event>)withEvent[i])(evt); }
                catch (Exception e) { Report(evt, e); }
            }
        }

        static void Report(Event evt, Exception e) => QvDebuger.Err(string.Format(System.Globalization.CultureInfo.InvariantCulture, "evtId={0} {1}", evt.EventId, e));

        EvtHandInfo Entry(int evtType)
        {
            if (!mEventHandlers.TryGetValue(evtType, out var info))
            {
                info = new EvtHandInfo();
                mEventHandlers[evtType] = info;
            }
            return info;
        }
    }
}
