/*
 * Turns the argument array into one options object, or throws on the first argument it can't
 * accept. Parse walks the array with a single index, which its local Value function moves on when
 * an option takes a value, and Side checks both numbers of a size. Only the form of the values is
 * checked here; folders, addresses and files are not opened.
 */
using System.Globalization;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed class ClientOptions
{
    public bool Headless;
    /// <summary>
    /// In the nullable fields null means that the option was not given; the defaults named in the
    /// usage text are not filled in here.
    /// </summary>
    public string? AppDir;
    public string? DataDir;
    public string? ContentUrl;
    public bool DebugMode;
    public bool ExitAfterHandoff;
    /// <summary>
    /// 0 means that no frame count was given. The two can't be confused, since Parse refuses
    /// "--frames 0".
    /// </summary>
    public int Frames;
    public string? Screenshot;
    public string? AutoAnswer;
    public string? DumpUi;
    public bool Help;
    public int Width = 1280;
    public int Height = 720;

    /// <summary>
    /// The size limits and the default size are typed into this text, so a change to MinSide,
    /// MaxSide, Width or Height has to be repeated here.
    /// </summary>
    public const string Usage = """
        usage: Client [options]

          --headless               run without a window (no GL, no display needed)
          --app-dir DIR            the app package folder (default: the sample app package, built when missing or stale)
          --data-dir DIR           the persistent data folder (default: $XDG_DATA_HOME/<app identifier>)
          --content-url URL        the content server (default: the embedded local content server)
          --debug-mode             debug start: the start-up skips every update step
          --exit-after-handoff     exit once the game logic entry has returned (0), or failed (1)
          --frames N               run N frames, then exit
          --screenshot FILE.png    save the last frame (of --frames, else frame 120) as a PNG
          --auto-answer yes|no     answer start-up dialogs without a player (presses their buttons in the UI)
          --dump-ui FILE           write the UI tree at exit as JSON (name, kind, visible, text, rectangle per node)
          --size WxH               window size, each side 64 to 16384 (default 1280x720)
          --help                   this text

        exit codes: 0 ok, 1 hand-off failed, 2 bad arguments, unusable data folder or no display, 3 no hand-off within --frames, 4 screenshot failed,
        5 the UI tree could not be written
        """;

    /// <summary>
    /// Bounds of a side of the window or headless screen. The upper one is the largest texture side GL drivers
    /// commonly take, and keeps a headless frame (4 bytes a pixel) within 1 GiB.
    /// </summary>
    public const int MinSide = 64, MaxSide = 16384;

    /// <summary>
    /// NumberStyles.None admits digits only, so "+640", "-640" and " 640" fail, as do an empty
    /// string and a number too large for an int. "64" passes and "63" does not.
    /// </summary>
    static bool Side(string s, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v is >= MinSide and <= MaxSide;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a one-line reason.</summary>
    public static ClientOptions Parse(string[] args)
    {
        var o = new ClientOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Shares the loop's index: moving it on keeps the value from being read as the next
            // option. The value is taken as it stands, even when it starts with dashes. The
            // message names the option because a was read before the move.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            // Matching is exact and case-sensitive. An option given twice keeps its last value.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--app-dir": o.AppDir = Value(); break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir.Length == 0) throw new ArgumentException("--data-dir needs a folder, not an empty value");
                    break;
                case "--content-url": o.ContentUrl = Value(); break;
                case "--debug-mode": o.DebugMode = true; break;
                case "--exit-after-handoff": o.ExitAfterHandoff = true; break;
                case "--frames":
                    // Parsing writes straight into the field, which is harmless on failure because
                    // the exception discards the whole object.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0)
                        throw new ArgumentException("--frames needs a positive whole number");
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--dump-ui":
                    o.DumpUi = Value();
                    if (o.DumpUi.Length == 0) throw new ArgumentException("--dump-ui needs a file, not an empty value");
                    break;
                case "--auto-answer":
                    o.AutoAnswer = Value();
                    if (o.AutoAnswer is not ("yes" or "no")) throw new ArgumentException("--auto-answer takes yes or no");
                    break;
                case "--size":
                    var parts = Value().Split('x');
                    // The part count is tested first, so both indexes exist when Side runs.
                    // "800x600" gives two parts, while "800" and "800X600" give one and "8x6x4"
                    // gives three, and these are refused.
                    if (parts.Length != 2 || !Side(parts[0], out o.Width) || !Side(parts[1], out o.Height))
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT, each from {MinSide} to {MaxSide}");
                    break;
                // Parsing goes on after this, so a bad argument later in the line still throws.
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        // Checked after the loop so that the order of the two options makes no difference.
        if (o.Screenshot != null && o.Headless) throw new ArgumentException("--screenshot needs a window; leave out --headless");
        return o;
    }
}
