/*
 * Drives the headless engine frame by frame and checks what game code reads back. Key state is
 * queued on the backend and sampled by a probe component once per update, while window-size
 * requests are compared with the screen size one frame later.
 */
namespace Engine.Tests.Input;

/// <summary>The keyboard as components read it, and the window size a component may ask for.</summary>
public sealed class KeyboardAndScreenTests : HeadlessTest
{
    sealed class KeyProbe : Component
    {
        public readonly List<(bool held, bool down, bool up)> Seen = new();

        protected override void OnUpdate() =>
            Seen.Add((KeyboardInput.GetKey(KeyCode.B), KeyboardInput.GetKeyDown(KeyCode.B), KeyboardInput.GetKeyUp(KeyCode.B)));
    }

    [Fact]
    public void A_key_goes_down_once_stays_held_and_comes_up_once()
    {
        var probe = new SceneObject("probe").AddComponent<KeyProbe>();
        // One queued action is used per frame: press, nothing, release, nothing. The pressed set
        // carries over between frames, so the empty second action still reads as held but no
        // longer as newly down.
        Backend.QueueInput(i => i.KeysDown.Add((int)KeyCode.B));
        Backend.QueueInput(_ => { });
        Backend.QueueInput(i => i.KeysDown.Clear());
        Backend.QueueInput(_ => { });
        Frames(4);
        Assert.Equal(new[] { (true, true, false), (true, false, false), (false, false, true), (false, false, false) }, probe.Seen);
    }

    [Theory]
    [InlineData(800, 600, true)]
    [InlineData(0, 600, false)]
    [InlineData(800, -1, false)]
    [InlineData(100_000, 600, false)]
    public void Asking_for_a_window_size_changes_the_screen_from_the_next_frame(int w, int h, bool changes)
    {
        Assert.Equal(changes, ScreenInfo.SetResolution(w, h));
        Frames(1);
        // A refused size leaves the starting 1280 by 720 in place, as with 100000 by 600.
        Assert.Equal(changes ? (w, h) : (1280, 720), (ScreenInfo.Width, ScreenInfo.Height));
    }
}
