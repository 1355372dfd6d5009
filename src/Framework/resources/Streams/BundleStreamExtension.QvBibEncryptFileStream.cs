public static partial class BundleStreamExtension
{
    /// <summary>
    /// A read-only stream over one scrambled member of a pack file. All streams over one path share one open file,
    /// opened on first use and kept for the life of the process, so a pack costs one open file whatever the number of
    /// members read. Each stream keeps its own logical position; reads name their file position explicitly, so
    /// readers on many threads need no common lock and never see each other's bytes.
    /// </summary>
    public class QvBibEncryptFileStream : ScrambledReadStream
    {
        static readonly object lockObj = new();
        static Dictionary<string, FileStream> allFileStreamDic = new(StringComparer.Ordinal);

        readonly FileStream fileStream;

        public QvBibEncryptFileStream(string path, long offset) : this(OpenShared(path, offset), offset) { }

        QvBibEncryptFileStream((FileStream file, byte[] key) shared, long offset) : base(shared.file.SafeFileHandle, shared.key, offset) =>
            fileStream = shared.file;

        /// <summary>The shared open file of the path (opened on first use) and the key of the member at the offset.</summary>
        static (FileStream, byte[]) OpenShared(string path, long offset)
        {
            lock (lockObj)
            {
                if (!allFileStreamDic.TryGetValue(path, out var shared))
                {
                    shared = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 0, FileOptions.RandomAccess);
                    allFileStreamDic[path] = shared;
                }
                return (shared, ReadKey(shared.SafeFileHandle, offset, path));
            }
        }

        /// <summary>Number of pack files open now (one per path).</summary>
        public static int SharedFileCount
        {
            get { lock (lockObj) return allFileStreamDic.Count; }
        }

        /// <summary>A member does not know where it ends (the next member starts there).</summary>
        public override long Length => throw new NotImplementedException("the length of a pack member is not known");

        /// <summary>A seek from the end counts from the end of the whole pack file.</summary>
        private protected override long SeekEnd => fileStream.Length;

        public override void SetLength(long value) { }
        public override void Write(byte[] buffer, int offset, int count) { }

        internal static void ResetStatics()
        {
            lock (lockObj)
            {
                foreach (var f in allFileStreamDic.Values) f.Dispose();
                allFileStreamDic = new Dictionary<string, FileStream>(StringComparer.Ordinal);
            }
        }
    }
}
