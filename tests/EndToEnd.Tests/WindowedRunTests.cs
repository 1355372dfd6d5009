/*
 * Starts the client in a window, lets it run 60 frames and judges the screenshot it saves. The
 * exit code, first game line and file are checked before the picture, so a failed start is
 * reported as such. The picture is judged by loose statistics, not compared with a stored image.
 */
using Engine.Imaging;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The client in a real window on the virtual screen, as a player would start it.</summary>
public class WindowedRunTests
{
    [WindowFact]
    public void The_windowed_client_shows_the_sample_scene_in_its_screenshot()
    {
        var display = VirtualScreen.Ensure();
        var data = ClientRun.NewTempDir("e2e-window");
        var shot = Path.Combine(data, "shots", "frame.png");
        // The child process finds the virtual screen through DISPLAY.
        var r = ClientRun.Run(new[] { "--debug-mode", "--frames", "60", "--screenshot", shot, "--data-dir", data },
            new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal("GameManager.Initialize debug=True", r.GameLines.FirstOrDefault());
        Assert.True(File.Exists(shot), "no screenshot at " + shot + "\n" + r.Stderr);

        var img = PngImage.Load(shot);
        // No --size is passed, so this is also a check of the default window size.
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // Not blank: many colours, a good share of pixels unlike the background, and bright text somewhere.
        var background = img[2, 2];
        var colours = new HashSet<(byte, byte, byte)>();
        int differing = 0, bright = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var p = img[x, y];
                colours.Add((p.r, p.g, p.b));
                // The three channel differences are summed: 10 in each gives 30, which still
                // counts as background, while 11 in each gives 33 and differs.
                if (Math.Abs(p.r - background.r) + Math.Abs(p.g - background.g) + Math.Abs(p.b - background.b) > 30) differing++;
                if (p.r > 200 && p.g > 200 && p.b > 200) bright++;
            }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours");
        // Every second pixel in both directions is sampled, a quarter of the picture: 1280 × 720 /
        // 4 = 230400. A fiftieth of that, 4608, must be exceeded.
        Assert.True(differing > img.Width * img.Height / 4 / 50, $"only {differing} sampled pixels differ from the background");
        Assert.True(bright > 20, $"only {bright} bright (text) pixels");
    }
}
