namespace Base
{
    /// <summary>
    /// One entry of a file list: where the file lies on the server and in the version lists (<see cref="folder"/>,
    /// empty or a language folder, and <see cref="resName"/>, the file name with its suffix), its version (part of its
    /// download address), the list's order hint, its size and the MD5 of its plain content (32 upper-case hexadecimal
    /// digits, compared as text).
    /// </summary>
    public class QvFileEntry
    {
        public string folder = "";
        public string resName = "";
        public int version;
        public int priority;
        public int size;
        public string md5 = "";

        /// <summary>The entry's key in the version lists and the downloader: folder, "/" and name, or the name alone.</summary>
        public string Key => string.IsNullOrEmpty(folder) ? resName : folder + "/" + resName;

        public override string ToString() => Key + " v" + version;
    }
}
