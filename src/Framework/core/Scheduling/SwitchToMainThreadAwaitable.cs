using System.Runtime.CompilerServices;

/// <summary>
/// Awaiting it continues on the main thread: at once when already there, otherwise through the main thread's context.
/// A cancelled switch resumes with <see cref="OperationCanceledException"/>: at once on the main thread, and from a
/// worker when the posted continuation runs, so an awaiting operation is never left hanging.
/// </summary>
public readonly struct SwitchToMainThreadAwaitable
{
    public readonly CancellationToken cancellationToken;

    public SwitchToMainThreadAwaitable(CancellationToken cancellationToken) => this.cancellationToken = cancellationToken;

    public Awaiter GetAwaiter() => new(cancellationToken);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        public readonly CancellationToken cancellationToken;

        public Awaiter(CancellationToken cancellationToken) => this.cancellationToken = cancellationToken;

        public bool IsCompleted => TaskExt.IsMainThread();

        public void GetResult() => cancellationToken.ThrowIfCancellationRequested();

        public void OnCompleted(Action continuation) => Schedule(continuation);

        public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

        void Schedule(Action continuation)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            if (TaskExt.IsMainThread() && !cancellationToken.IsCancellationRequested)
            {
                continuation();
                return;
            }
            // The continuation runs even when cancellation came meanwhile: GetResult then raises the cancellation
            // error in the awaiting code instead of abandoning it.
            TaskExt.RequireContext().Post(static c => ((Action)c!)(), continuation);
        }
    }
}
