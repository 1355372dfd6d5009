/*
 * Turns command-line words into one options object. Parse takes words from a queue, and an option
 * that needs a value takes the next word from it too. A script file is spliced into the same
 * queue, so its words follow the same rules as typed ones. Bad input ends in a LabUsageException,
 * which Program prints. A repeated single-value option keeps its last value, while toggles and
 * settings pile up in order.
 */
using System.Globalization;

namespace RenderLab;

/// <summary>What a scene run is asked to do: scene, toggles, settings, frames, fixed step, size, outputs.</summary>
public sealed class LabOptions
{
    public string Scene { get; set; } = "basic";
    public List<string> Toggles { get; } = new();
    public List<KeyValuePair<string, string>> Settings { get; } = new();
    public int Frames { get; set; } = 30;
    public double DeltaTime { get; set; } = 1.0 / 30;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Headless { get; set; }
    public string? Shot { get; set; }
    public string? Stats { get; set; }
    public bool List { get; set; }

    /// <summary>Reads the run options; a "--script FILE" adds the options written in the file (one or more a line, "#" starts a comment).</summary>
    public static LabOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LabOptions();
        var queue = new Queue<string>(args);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            // Takes whatever word follows, even one that starts with "--": "--scene --list" asks
            // for a scene named "--list".
            string Next() => queue.Count > 0 ? queue.Dequeue() : throw new LabUsageException($"{a} needs a value");
            switch (a)
            {
                case "--scene": o.Scene = Next(); break;
                case "--toggle": o.Toggles.Add(Next()); break;
                case "--set":
                    var kv = Next();
                    int eq = kv.IndexOf('=');
                    // Splits at the first "=", so "a=b=c" gives name "a" and value "b=c", and "a="
                    // gives an empty value. An index of 0 (no name) or -1 (no "=") is refused.
                    if (eq <= 0) throw new LabUsageException($"--set takes name=value, not \"{kv}\"");
                    o.Settings.Add(new(kv[..eq], kv[(eq + 1)..]));
                    break;
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--dt":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || dt < 0 || dt > 1)
                        throw new LabUsageException("--dt takes seconds between 0 and 1");
                    o.DeltaTime = dt;
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2) throw new LabUsageException("--size takes WIDTHxHEIGHT");
                    o.Width = PositiveInt(a, parts[0]);
                    o.Height = PositiveInt(a, parts[1]);
                    break;
                case "--headless": o.Headless = true; break;
                case "--shot": o.Shot = Next(); break;
                case "--stats": o.Stats = Next(); break;
                case "--list": o.List = true; break;
                case "--script":
                    var file = Next();
                    if (!File.Exists(file)) throw new LabUsageException($"no script {file}");
                    // Everything after a "#" is dropped, even in the middle of a word, and the
                    // rest is split at white space with no quoting, so a script value cannot
                    // contain a space.
                    var words = File.ReadAllLines(file)
                        .Select(l => l.Split('#')[0])
                        .SelectMany(l => l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
                    // Script words go in front of the remaining arguments, so "--script f --frames
                    // 5" ends with 5 frames whatever f says, while options before --script can be
                    // overridden by it.
                    queue = new Queue<string>(words.Concat(queue).ToList());
                    break;
                default: throw new LabUsageException($"unknown option {a}");
            }
        }
        // Checked after the loop, because the two options may come in either order or from a
        // script.
        if (o.Headless && o.Shot != null) throw new LabUsageException("--shot needs pixels: drop --headless (run under xvfb-run -a without a display)");
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators fail; the accepted
    /// range is 1 to 100000.
    /// </summary>
    static int PositiveInt(string option, string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 && n <= 100_000 ? n : throw new LabUsageException($"{option} takes a positive number, not \"{s}\"");
}
