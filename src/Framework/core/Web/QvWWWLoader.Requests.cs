/*
 * Keeps the listeners and settings of each requested address, and gives the two kinds of transfer
 * one shape to poll. Download fills a loadInfo, and newRequest later picks the wrapper by its
 * use3w. The load routine then polls that request until it ends or stalls.
 */
using Engine;

namespace Base
{
    public partial class QvWWWLoader
    {
        class loadInfo
        {
            public readonly List<Action<string, bool, byte[]?>> cmpCb = new(1);
            public readonly List<Action<string, float, ulong>> updateCb = new(1);
            public string version = "";
            /// <summary>
            /// Set by the first request for the address; one that joins later does not change it.
            /// </summary>
            public bool useCache;
            /// <summary>
            /// Copied from useWWW on queueing, so switching that later leaves waiting addresses as
            /// they were.
            /// </summary>
            public bool use3w;
        }

        /// <summary>One running transfer of either kind, as the poll sees it.</summary>
        interface IRequest
        {
            bool isDone { get; }
            float progress { get; }
            /// <summary>
            /// A change here restarts the stall clock even while progress stays at 0.
            /// </summary>
            long received { get; }
            /// <summary>
            /// Non-null ends the attempt even if isDone is still false; success needs null here and
            /// isDone true.
            /// </summary>
            string? error { get; }
            byte[]? bytes { get; }
            void Cancel();
        }

        sealed class NetRequest : IRequest
        {
            readonly QvWWWNet net;

            public NetRequest(string address)
            {
                net = new QvWWWNet(address);
                // Nothing is awaited here: the end shows only through polling.
                net.StartAsync();
            }

            public bool isDone => net.isDone;
            public float progress => net.progress;
            public long received => net.bytesReceived;
            public string? error => net.error;
            public byte[]? bytes => net.bytes;
            public void Cancel() => net.Cancel();
        }

        sealed class EngineRequest : IRequest
        {
            readonly WebDownload www;

            public EngineRequest(string address) => www = new WebDownload(address);

            public bool isDone => www.IsDone;
            public float progress => www.Progress;
            public long received => www.BytesReceived;
            public string? error => www.Error;
            public byte[]? bytes => www.Data;
            /// <summary>
            /// Called on a stall, after which load reads nothing more from this request.
            /// </summary>
            public void Cancel() => www.Dispose();
        }
    }
}
