/*
 * Posts messages by object and method name, one from a worker thread and one to a missing object,
 * then checks that delivery waits for the next frame and that the unmatched message ends as a
 * logged warning.
 */
namespace Engine.Tests;

public class NativeMessagesTests : HeadlessTest
{
    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Reached only through the name string given to Post, so a rename must change that string
        /// too.
        /// </summary>
        void OnNative(string message) => Got.Add(message);
    }

    [Fact]
    public void Native_messages_reach_the_named_object_next_frame()
    {
        var r = new SceneObject("[Receiver]").AddComponent<Receiver>();
        var t = new Thread(() => NativeMessages.Post("[Receiver]", "OnNative", "hello"));
        t.Start();
        t.Join();
        NativeMessages.Post("[Nobody]", "OnNative", "lost");
        Assert.Empty(r.Got);
        Frames(1);
        Assert.Equal(new[] { "hello" }, r.Got);
        Assert.Contains(Logged, m => m.type == LogType.Warning && m.text.Contains("[Nobody]"));
    }
}
