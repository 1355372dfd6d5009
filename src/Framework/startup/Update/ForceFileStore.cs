using Base.Resource;
using Engine;

namespace Base.StartUp
{
    /// <summary>What became of one downloaded file: stored, refused by its MD5 (with the digest found), or not written (with the reason).</summary>
    internal readonly record struct StoreResult(bool Stored, string? Digest, string? WriteError);

    /// <summary>
    /// Checks a downloaded file against its MD5 and stores it, on a pool thread, and hands the result back to the
    /// main thread: hashing and writing (flushed to the disk) cost more than the transfer of a file from a near
    /// server, and files are checked and written side by side this way while the main thread goes on. The body is
    /// only read. Bundles (".9") are stored scrambled, every other file as it came; either way through a temporary
    /// file that replaces the target whole.
    /// </summary>
    internal static class ForceFileStore
    {
        static int pending;

        /// <summary>Checks and writes begun and not yet handed back.</summary>
        internal static int Pending => Volatile.Read(ref pending);

        public static void Begin(byte[] data, string? expectedMd5, string path, Action<StoreResult> done)
        {
            var main = EngineApp.Current?.SyncContext;
            if (main == null)
            {
                done(Run(data, expectedMd5, path));
                return;
            }
            Interlocked.Increment(ref pending);
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                var result = Run(data, expectedMd5, path);
                main.Post(_ =>
                {
                    Interlocked.Decrement(ref pending);
                    done(result);
                }, null);
            }, null);
        }

        internal static void ResetStatics() => Volatile.Write(ref pending, 0);

        static StoreResult Run(byte[] data, string? expectedMd5, string path)
        {
            if (expectedMd5 != null)
            {
                var digest = QvPathUtil.GetMd5(data);
                if (digest != expectedMd5) return new StoreResult(false, digest, null);
            }
            try
            {
                if (path.EndsWith(QvPathUtil.abSuffix, StringComparison.Ordinal)) BundleStreamExtension.WriteScrambledFile(path, data, Random.Shared);
                else AtomicFile.WriteAllBytes(path, data);
                return new StoreResult(true, null, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return new StoreResult(false, null, e.Message);
            }
        }
    }
}
