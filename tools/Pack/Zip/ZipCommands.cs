/*
 * Turns one input file into a password-protected zip. Run takes the password from the build
 * settings through ByteCodeOf and has PasswordZip.Create build the whole archive in memory, so a
 * failure up to there leaves the output unwritten.
 */
using Base.Resource;
using System.Text.Json;

namespace Pack;

/// <summary>"pack zip": a one-entry zip protected by the app package's zip password.</summary>
public static class ZipCommands
{
    public const string Help = "IN --out OUT --build-settings build.json [--entry NAME]   password zip with the build's byteCode";

    public static int Run(string[] args)
    {
        var opts = Args.Parse(args, "--out", "--build-settings", "--entry");
        if (opts.Positional.Count != 1) throw new PackException("usage: pack zip " + Help);
        var input = opts.Positional[0];
        var password = ByteCodeOf(opts.Require("--build-settings"));
        var zip = PasswordZip.Create(opts.Get("--entry") ?? Path.GetFileName(input), File.ReadAllBytes(input), password);
        BundleCommands.Write(opts.Require("--out"), zip);
        return 0;
    }

    /// <summary>The zip password of an app package's build settings.</summary>
    public static string ByteCodeOf(string buildSettings)
    {
        // A JSON root that is not an object, such as [], makes TryGetProperty throw
        // InvalidOperationException, which the catch reports with the settings path.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(buildSettings));
            // A missing property, a non-string value and an empty string all fall through to the
            // final throw.
            if (doc.RootElement.TryGetProperty(QvPathUtil.ByteCodeBuildSetting, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s)
                return s;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            throw new PackException($"{buildSettings}: {e.Message}");
        }
        throw new PackException($"{buildSettings} has no \"{QvPathUtil.ByteCodeBuildSetting}\"");
    }
}
