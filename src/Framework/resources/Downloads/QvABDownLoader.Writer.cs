using Engine;

namespace Base.Resource
{
    public partial class QvABDownLoader
    {
        readonly QvThreadHandler thHandler = new(10);
        readonly object wirteLock = new();
        long writeSeq;

        /// <summary>Called by the writer with the finished temporary file just before it is moved over the target; tests fail or hold a write there.</summary>
        internal Action<string>? beforeMove;

        sealed record SaveJob(QvFileEntry Entry, string Key, byte[] Data, string? Path, long Seq);

        /// <summary>Hands a download to the writer; the number returned is the write's own, which its result carries.</summary>
        long handOver(QvFileEntry entry, byte[] data)
        {
            long seq = ++writeSeq;
            writingMap[entry.Key] = data;
            // The path follows the language rule on the main thread, where the language tables live.
            var job = new SaveJob(entry, entry.Key, data, QvPathUtil.GetBackABPath(entry.resName), seq);
            if (!WriteFileInBackThread) saveJob(job);
            else
            {
                if (!thHandler.IsRunning) thHandler.Start(600000);
                thHandler.PushHandler(saveJob, job);
            }
            return seq;
        }

        /// <summary>
        /// The writer's job: check the MD5 (exact text), then write the bundle scrambled to a temporary file next to
        /// the target and move it over the target. The downloaded bytes are never changed: a failure after the
        /// check still has the plain bundle to hand over.
        /// </summary>
        void saveJob(object? arg)
        {
            if (arg is not SaveJob job) return;
            int result;
            string? detail = null;
            var digest = QvPathUtil.GetMd5(job.Data);
            if (!string.Equals(digest, job.Entry.md5, StringComparison.Ordinal))
            {
                result = Result_Md5_Error;
                detail = digest;
            }
            else
            {
                try
                {
                    if (job.Path == null) throw new IOException("the back-folder path of " + job.Key + " was refused");
                    writeScrambled(job.Path, job.Data);
                    result = Result_Success;
                }
                catch (Exception e)
                {
                    result = Result_SaveDisk_Failed;
                    detail = e.Message;
                }
            }
            lock (wirteLock)
            {
                if (!wroteMap.TryGetValue(job.Key, out var info)) wroteMap[job.Key] = info = new WriteInfo();
                info.result = result;
                info.deal = false;
                info.seq = job.Seq;
                info.detail = detail;
            }
        }

        /// <summary>The scrambled file (key length, key, the XORed bundle), streamed through a temporary file; a failure removes only the temporary file.</summary>
        void writeScrambled(string path, byte[] data)
        {
            var key = BundleStreamExtension.NewKey(Random.Shared);
            var tmp = AtomicFile.NewTempPath(path);
            try
            {
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
                {
                    fs.WriteByte((byte)key.Length);
                    fs.Write(key);
                    var xor = new BundleStreamExtension.XorKey(key);
                    var chunk = new byte[Math.Min(data.Length, 64 * 1024)];
                    for (int at = 0; at < data.Length; at += chunk.Length)
                    {
                        int n = Math.Min(chunk.Length, data.Length - at);
                        data.AsSpan(at, n).CopyTo(chunk);
                        xor.Apply(chunk.AsSpan(0, n), at);
                        fs.Write(chunk, 0, n);
                    }
                }
                beforeMove?.Invoke(tmp);
                AtomicFile.MoveOver(tmp, path);
            }
            catch
            {
                try { File.Delete(tmp); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                throw;
            }
        }

        /// <summary>Takes the result of one write when the writer has recorded it and no routine has taken it.</summary>
        bool TryTake(string key, long seq, out WriteInfo? taken)
        {
            lock (wirteLock)
            {
                if (wroteMap.TryGetValue(key, out var info) && info.seq == seq && !info.deal)
                {
                    info.deal = true;
                    taken = new WriteInfo { result = info.result, deal = true, seq = seq, detail = info.detail };
                    return true;
                }
            }
            taken = null;
            return false;
        }
    }
}
