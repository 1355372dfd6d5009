namespace Base
{
    /// <summary>
    /// One entry of a file list (forced, background or per-language): its language folder (empty for none), its
    /// name, version, download priority, size and MD5. Built by the start-up's file lists, read by the downloaders.
    /// </summary>
    public class QvFileEntry
    {
        /// <summary>Empty, or the language folder of a language variant.</summary>
        public string folder = "";

        /// <summary>The file name with its suffix (a bundle ends in ".9").</summary>
        public string resName = "";

        /// <summary>The file's version; part of its download address.</summary>
        public int version;

        /// <summary>Order hint of the list that builds the entries (higher first).</summary>
        public int priority;

        /// <summary>Bytes, for progress and the mobile-data prompt.</summary>
        public int size;

        /// <summary>MD5 of the file as served, 32 upper-case hexadecimal digits.</summary>
        public string md5 = "";

        /// <summary>The list key: folder, "/" and name, or the name alone.</summary>
        public string Key => folder.Length == 0 ? resName : folder + "/" + resName;

        public override string ToString() => Key + " v" + version;
    }
}
