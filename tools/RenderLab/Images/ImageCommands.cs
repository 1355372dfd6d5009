/*
 * Compares or measures PNG pictures and prints one line of results. Diff and Stat both get their
 * file names and optional rectangle from Read, clip the rectangle to the picture, using the whole
 * picture when none is given, and walk its pixels. The returned number is the exit code; bad
 * arguments surface as LabUsageException instead.
 */
using System.Globalization;
using Engine.Imaging;

namespace RenderLab;

/// <summary>
/// "imgdiff A B [--rect x,y,w,h]": how two pictures differ (exit 0 when identical, 1 when not);
/// "imgstat A [--rect x,y,w,h]": mean colour and brightness of a region.
/// </summary>
public static class ImageCommands
{
    public static int Diff(IReadOnlyList<string> args, TextWriter output)
    {
        var (files, rect) = Read(args, 2, "imgdiff A B [--rect x,y,w,h]");
        var a = PngImage.Load(files[0]);
        var b = PngImage.Load(files[1]);
        // Sizes are compared before the rectangle is applied, so pictures of different size count
        // as different even if the chosen region matches.
        if (a.Width != b.Width || a.Height != b.Height)
        {
            output.WriteLine($"sizes differ: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
            return 1;
        }
        // A rectangle wholly outside the picture clips to zero area; the loops are then skipped,
        // the mean prints as 0 and the result is 0.
        var r = (rect ?? new PixelRect(0, 0, a.Width, a.Height)).Clip(a.Width, a.Height);
        long differing = 0, sum = 0;
        int max = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                var (pa, pb) = (a[x, y], b[x, y]);
                // A pixel's delta is its largest channel difference, alpha included:
                // (10,20,30,255) against (12,20,25,255) gives 5.
                int d = Math.Max(Math.Max(Math.Abs(pa.r - pb.r), Math.Abs(pa.g - pb.g)), Math.Max(Math.Abs(pa.b - pb.b), Math.Abs(pa.a - pb.a)));
                if (d > 0) differing++;
                sum += d;
                max = Math.Max(max, d);
            }
        long total = (long)r.Width * r.Height;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rect {r.X},{r.Y},{r.Width},{r.Height}: {differing} of {total} pixels differ, max delta {max}, mean delta {(total == 0 ? 0 : (double)sum / total):0.###}"));
        return differing == 0 ? 0 : 1;
    }

    public static int Stat(IReadOnlyList<string> args, TextWriter output)
    {
        var (files, rect) = Read(args, 1, "imgstat A [--rect x,y,w,h]");
        var img = PngImage.Load(files[0]);
        var r = (rect ?? new PixelRect(0, 0, img.Width, img.Height)).Clip(img.Width, img.Height);
        double sr = 0, sg = 0, sb = 0, sl = 0, minL = double.MaxValue, maxL = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                var p = img[x, y];
                // The weights add up to 1, so a grey pixel keeps its value: 100,100,100 gives 100.
                double l = 0.299 * p.r + 0.587 * p.g + 0.114 * p.b;
                (sr, sg, sb, sl) = (sr + p.r, sg + p.g, sb + p.b, sl + l);
                minL = Math.Min(minL, l);
                maxL = Math.Max(maxL, l);
            }
        // Dividing by at least 1 keeps the means at 0 for an empty region, and the next line
        // replaces the double.MaxValue start that minL would still hold.
        double n = Math.Max(1, (double)r.Width * r.Height);
        if (r.Width * r.Height == 0) minL = 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rect {r.X},{r.Y},{r.Width},{r.Height}: mean rgb {sr / n:0.##} {sg / n:0.##} {sb / n:0.##}, luma mean {sl / n:0.##} min {minL:0.##} max {maxL:0.##}"));
        return 0;
    }

    static (List<string> files, PixelRect? rect) Read(IReadOnlyList<string> args, int count, string usage)
    {
        var files = new List<string>();
        PixelRect? rect = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--rect")
            {
                if (i + 1 >= args.Count) throw new LabUsageException(usage);
                // Advancing i consumes the value so that it is not taken for a file name. If
                // --rect is repeated, the last one wins.
                rect = PixelRect.Parse(args[++i]);
            }
            else files.Add(args[i]);
        }
        if (files.Count != count) throw new LabUsageException("usage: " + usage);
        foreach (var f in files)
            if (!File.Exists(f)) throw new LabUsageException($"no picture {f}");
        return (files, rect);
    }
}
