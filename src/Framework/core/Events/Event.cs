namespace Base
{
    /// <summary>One event: its integer id and an optional value.</summary>
    public struct Event
    {
        public static readonly Event NULL = default;

        public int EventId;
        public object? Data;

        public Event(int eventId, object? data = null)
        {
            EventId = eventId;
            Data = data;
        }

        public override readonly string ToString() => $"Event({EventId}, {Data ?? "null"})";
    }
}
