using System.Globalization;

namespace Base
{
    /// <summary>Malformed, truncated or corrupt input of the text or binary form.</summary>
    public sealed class JSONFormatException : FormatException
    {
        public JSONFormatException(string message, long position) : base(message + " at byte " + position.ToString(CultureInfo.InvariantCulture))
        {
            Position = position;
        }

        /// <summary>Byte offset in the input where the fault was found.</summary>
        public long Position { get; }
    }
}
