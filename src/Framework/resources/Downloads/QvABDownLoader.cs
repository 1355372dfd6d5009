namespace Base.Resource
{
    /// <summary>
    /// The bundle downloader. Here: what the version lists need of it, whether transfers are running and the callback
    /// it calls once a downloaded bundle has been written; the download queue itself is built on top.
    /// </summary>
    public class QvABDownLoader
    {
        static QvABDownLoader? instance;

        public static QvABDownLoader Singleton => instance ??= new QvABDownLoader();

        int running;

        /// <summary>Called with the file entry's name (folder and name, ending in ".9") when a downloaded bundle has been written.</summary>
        public Action<string>? OnWriteComplete;

        /// <summary>No transfer is running.</summary>
        public bool IsFree => Volatile.Read(ref running) == 0;

        /// <summary>A transfer has begun; <see cref="IsFree"/> is false until each begun transfer has ended.</summary>
        internal void TransferStarted() => Interlocked.Increment(ref running);

        internal void TransferEnded()
        {
            if (Interlocked.Decrement(ref running) < 0) Interlocked.Exchange(ref running, 0);
        }

        internal static void ResetStatics() => instance = null;
    }
}
