using System.Collections.Concurrent;
using Base.Resource;
using Engine;

namespace Base.StartUp
{
    /// <summary>
    /// Checks downloaded files against their MD5 and stores them off the main thread, and hands each result back to
    /// the main thread: hashing and writing (flushed to the disk) cost more than the transfer of a file from a near
    /// server. Two stages on threads of their own: writers check a file and write it into a temporary file; movers
    /// flush that to the disk and move it over the target. So the disk has many files' data to write back at once
    /// while new files are still being written, rather than one flush after each write. Neither stage runs on pool
    /// threads: they wait for the disk, and pool threads waiting so would hold up the transfers, whose reads
    /// continue on the pool. The body is only read. Bundles (".9") are stored scrambled, every other file as it came.
    /// </summary>
    internal static class ForceFileStore
    {
        /// <summary>Writers: hashing, scrambling and writing keep a few cores busy.</summary>
        static readonly Stage writes = new("ForceFileStore write", Math.Clamp(Environment.ProcessorCount / 2, 2, 4));

        /// <summary>Movers: each waits for one flush, and a disk takes many at once.</summary>
        static readonly Stage moves = new("ForceFileStore move", 16);

        static int pending;

        /// <summary>Checks and writes begun and not yet handed back.</summary>
        internal static int Pending => Volatile.Read(ref pending);

        public static void Begin(byte[] data, string? expectedMd5, string path, Action<StoreResult> done)
        {
            var main = EngineApp.Current?.SyncContext;
            if (main == null)
            {
                var written = Write(data, expectedMd5, path, out var result);
                done(written == null ? result : Move(written, path));
                return;
            }
            Interlocked.Increment(ref pending);
            void handBack(StoreResult result) => main.Post(_ =>
            {
                Interlocked.Decrement(ref pending);
                done(result);
            }, null);
            writes.Add(() =>
            {
                var written = Write(data, expectedMd5, path, out var result);
                if (written == null) handBack(result);
                else moves.Add(() => handBack(Move(written, path)));
            });
        }

        internal static void ResetStatics() => Volatile.Write(ref pending, 0);

        /// <summary>The temporary file holding the checked file; null with the result when the check or the write failed.</summary>
        static string? Write(byte[] data, string? expectedMd5, string path, out StoreResult failure)
        {
            failure = default;
            if (expectedMd5 != null)
            {
                var digest = QvPathUtil.GetMd5(data);
                if (digest != expectedMd5)
                {
                    failure = new StoreResult(false, digest, null);
                    return null;
                }
            }
            try
            {
                return path.EndsWith(QvPathUtil.abSuffix, StringComparison.Ordinal)
                    ? BundleStreamExtension.WriteScrambledTemp(path, data, Random.Shared)
                    : AtomicFile.WriteTemp(path, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure = new StoreResult(false, null, e.Message);
                return null;
            }
        }

        static StoreResult Move(string written, string path)
        {
            try
            {
                AtomicFile.MoveOver(written, path);
                return new StoreResult(true, null, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                try { File.Delete(written); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return new StoreResult(false, null, e.Message);
            }
        }

        /// <summary>
        /// Jobs run in order of arrival by up to a given number of threads of its own, started as work comes; a
        /// thread that has had nothing to do for a few seconds ends.
        /// </summary>
        sealed class Stage
        {
            const int IdleMilliseconds = 5000;
            readonly BlockingCollection<Action> queue = new();
            readonly string name;
            readonly int most;
            int live;

            public Stage(string name, int most)
            {
                this.name = name;
                this.most = most;
            }

            public void Add(Action job)
            {
                queue.Add(job);
                if (tryEnlist()) new Thread(run) { IsBackground = true, Name = name }.Start();
            }

            bool tryEnlist()
            {
                while (true)
                {
                    int n = Volatile.Read(ref live);
                    if (n >= most) return false;
                    if (Interlocked.CompareExchange(ref live, n + 1, n) == n) return true;
                }
            }

            void run()
            {
                while (true)
                {
                    while (queue.TryTake(out var job, IdleMilliseconds)) job();
                    Interlocked.Decrement(ref live);
                    // A job added while this thread was leaving, by a caller that saw it still counted, is not left behind.
                    if (queue.Count == 0 || !tryEnlist()) return;
                }
            }
        }
    }

    /// <summary>What became of one downloaded file: stored, refused by its MD5 (with the digest found), or not written (with the reason).</summary>
    internal readonly record struct StoreResult(bool Stored, string? Digest, string? WriteError);
}
