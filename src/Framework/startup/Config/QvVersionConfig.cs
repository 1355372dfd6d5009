namespace Base.StartUp
{
    /// <summary>
    /// The remote version configuration. Here: only its review-mode flag, which the resource tables and the
    /// code-and-table pack read; the download and the parse of the document are built on top of it.
    /// </summary>
    public class QvVersionConfig
    {
        /// <summary>Review mode: the start-up runs from the code-and-table pack and skips the forced update. False until set.</summary>
        public static bool IsUnderMark { get; set; }

        internal static void ResetStatics() => IsUnderMark = false;
    }
}
