using System.Collections;
using System.Globalization;
using Engine;

namespace Base.Resource
{
    public partial class QvABDownLoader
    {
        // The transfers of the running routines, so ClearAll can cancel them.
        readonly List<QvWWWNet> transfers = new();

        /// <summary>The routines counted so far, once it is known that their host still runs them (a new routine manager has none of the old ones).</summary>
        int nowRoutineNumLive()
        {
            var host = QvRoutineManager.Singleton;
            if (routineHost != null && (routineHost != host || !routineHost.IsAlive))
            {
                nowRoutineNum = 0;
                corIdList.Clear();
                routineHost = null;
            }
            return nowRoutineNum;
        }

        /// <summary>Starts one download routine; false (logged) when there is no running routine manager, and the queue then waits for a later start.</summary>
        bool startDownloadRoutine()
        {
            var host = QvRoutineManager.Singleton;
            long id = host is { IsAlive: true } ? host.startRoutine(downloadRoutine(generation)) : -1;
            if (id < 0)
            {
                QvDebuger.Err("QvABDownLoader: no running QvRoutineManager to download with; the queue waits");
                return false;
            }
            routineHost = host;
            corIdList.Add(id);
            return true;
        }

        /// <summary>A download routine: takes queued entries while downloads are on, otherwise looks again after a second of real time.</summary>
        IEnumerator downloadRoutine(int gen)
        {
            nowRoutineNum++;
            var idle = new QvRealTimeWait(1);
            while (gen == generation)
            {
                if (m_downloadEnable && toLoadList.Count > 0)
                {
                    var entry = toLoadList[0];
                    toLoadList.RemoveAt(0);
                    // Its bytes are being written for an earlier request, whose result serves this one too.
                    if (writingMap.ContainsKey(entry.Key)) continue;
                    yield return fileDownload(entry, gen);
                    continue;
                }
                idle.Reset();
                yield return idle;
            }
        }

        static double RealNow => GameClock.RealtimeSinceStartupAsDouble;

        /// <summary>The address of an entry: the base with its version, the percent-encoded key, "?" and the version; null (logged) when it is no web address.</summary>
        string? downloadAddress(QvFileEntry entry, string version)
        {
            var baseUrl = (getDownloadUrl() ?? "").Replace("{0}", version, StringComparison.Ordinal);
            var path = QvPathUtil.GetServerPath(baseUrl, EscapePath(entry.Key));
            if (path == null) return null;
            var url = path + "?" + version;
            // Bases come from the version configuration: they may name the web, never this machine's files.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                QvDebuger.Err("QvABDownLoader: not an http or https address", url);
                return null;
            }
            return url;
        }

        /// <summary>Each segment of a relative name percent-encoded, so no name can add a query, a fragment or an escape of its own.</summary>
        internal static string EscapePath(string name)
        {
            var parts = name.Split('/');
            for (int i = 0; i < parts.Length; i++) parts[i] = Uri.EscapeDataString(parts[i]);
            return string.Join('/', parts);
        }

        /// <summary>One entry: download, hand to the writer, take the writer's result, tell the version lists and the callers.</summary>
        IEnumerator fileDownload(QvFileEntry entry, int gen)
        {
            var key = entry.Key;
            var version = entry.version.ToString(CultureInfo.InvariantCulture);
            var url = downloadAddress(entry, version);
            var poll = new QvRealTimeWait(0.1f);
            byte[]? bytes = null;
            string? error = "no usable address";
            if (url != null)
            {
                QvDebuger.Log("ab下载：" + url);
                var net = new QvWWWNet(url);
                transfers.Add(net);
                _ = net.StartAsync();
                long lastReceived = 0;
                double since = RealNow;
                error = null;
                while (!net.isDone)
                {
                    poll.Reset();
                    yield return poll;
                    if (gen != generation) yield break;
                    long received = net.bytesReceived;
                    if (received != lastReceived)
                    {
                        lastReceived = received;
                        since = RealNow;
                    }
                    else if (!net.isDone && RealNow - since > StallTimeOut)
                    {
                        net.Cancel();
                        error = "nothing received for " + StallTimeOut.ToString(CultureInfo.InvariantCulture) + " s";
                        break;
                    }
                }
                transfers.Remove(net);
                if (error == null)
                {
                    error = net.error;
                    bytes = net.bytes;
                }
            }
            if (error != null || bytes == null)
            {
                QvDebuger.Err("ab下载失败", error ?? "no body", url ?? key);
                if (loadingMap.Remove(key, out var failed)) InvokeFailed(failed.failedCb, failed.resName, failed.folder, null);
                yield break;
            }

            long seq = handOver(entry, bytes);
            WriteInfo? info;
            while (!TryTake(key, seq, out info))
            {
                poll.Reset();
                yield return poll;
                if (gen != generation) yield break;
            }
            if (writingMap.TryGetValue(key, out var writing) && ReferenceEquals(writing, bytes)) writingMap.Remove(key);
            if (!loadingMap.Remove(key, out var cb)) cb = new LoaderCb { folder = entry.folder, resName = entry.resName };
            switch (info!.result)
            {
                case Result_Success:
                    EngineLog.Log("QvABDownLoader: downloaded " + key + " version " + version + " (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes) from " + url);
                    try { OnWriteComplete?.Invoke(key); }
                    catch (Exception e) { QvDebuger.Err(e.Message, e.StackTrace); }
                    InvokeSuccess(cb.successCb, cb.resName, cb.folder);
                    break;
                case Result_Md5_Error:
                    QvDebuger.Err("QvABDownLoader: the download does not match its MD5 and is dropped", key, "expected " + entry.md5, "got " + info.detail, url);
                    InvokeFailed(cb.failedCb, cb.resName, cb.folder, null);
                    break;
                default:
                    QvDebuger.Err("QvABDownLoader: the download could not be written", key, info.detail);
                    InvokeFailed(cb.failedCb, cb.resName, cb.folder, openVerified(cb, bytes));
                    break;
            }
            yield return null;
        }

        /// <summary>
        /// The bundle of a verified download that could not be written, for its callers to use this once; nothing
        /// when nobody waits, or when that bundle is open already (a copy from another source has been handed out
        /// meanwhile), since a second open of one bundle fails.
        /// </summary>
        static Bundle? openVerified(LoaderCb cb, byte[] bytes)
        {
            if (cb.failedCb == null) return null;
            if (Bundle.NameOf(bytes) is { } name && Bundle.IsOpen(name))
            {
                QvDebuger.Wrn("QvABDownLoader: " + name + " is open already; its callers get no second copy");
                return null;
            }
            return Bundle.LoadFromMemory(bytes);
        }
    }
}
