/*
 * Logs from a worker thread and records, inside the message handler, whether delivery happens on
 * the main thread.
 */
namespace Engine.Tests;

public class EngineLogTests : HeadlessTest
{
    [Fact]
    public void Log_messages_from_other_threads_are_delivered_on_the_main_thread()
    {
        var threads = new List<bool>();
        EngineLog.MessageReceived += (text, _, _) => { if (text == "from worker") threads.Add(EngineApp.IsMainThread); };
        var t = new Thread(() => EngineLog.Log("from worker"));
        t.Start();
        t.Join();
        // The worker has already finished, so an empty list shows delivery waits for a frame.
        Assert.Empty(threads);
        Frames(1);
        Assert.Equal(new[] { true }, threads);
    }
}
