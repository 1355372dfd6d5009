using System.Globalization;

namespace Base.StartUp
{
    /// <summary>
    /// Formatting of texts that come from outside the code (packaged tables, server tips): a text that is not a valid
    /// format for the values given is shown as it stands, with a warning, instead of failing the caller.
    /// </summary>
    public static class StartupText
    {
        public static string Format(string? format, params object?[] args)
        {
            if (string.IsNullOrEmpty(format)) return "";
            try
            {
                return string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException e)
            {
                QvDebuger.Wrn("StartupText: not a valid format, shown unformatted", format, e.Message);
                return format;
            }
        }
    }
}
