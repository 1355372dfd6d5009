using System.Globalization;

namespace Base.StartUp
{
    /// <summary>
    /// Formatting of texts that come from outside the code (packaged tables, server tips, address formats of
    /// downloaded documents): a text that is not a valid format for the values given never throws into the caller.
    /// <see cref="Format"/> shows such a text as it stands, with a warning; <see cref="TryFormat"/> tells the caller,
    /// for texts that are no use unformatted (addresses).
    /// </summary>
    public static class StartupText
    {
        public static string Format(string? format, params object?[] args)
        {
            if (string.IsNullOrEmpty(format)) return "";
            if (TryFormat(format, out var text, out var error, args)) return text;
            QvDebuger.Wrn("StartupText: not a valid format, shown unformatted", format, error);
            return format;
        }

        /// <summary>
        /// Composite formatting with the invariant culture; false, with the reason in <paramref name="error"/>, for
        /// a stray brace, a slot without an argument or any other format error. Null or empty formats to "".
        /// </summary>
        public static bool TryFormat(string? format, out string text, out string? error, params object?[] args)
        {
            error = null;
            if (string.IsNullOrEmpty(format))
            {
                text = "";
                return true;
            }
            try
            {
                text = string.Format(CultureInfo.InvariantCulture, format, args);
                return true;
            }
            catch (FormatException e)
            {
                text = "";
                error = e.Message;
                return false;
            }
        }
    }
}
