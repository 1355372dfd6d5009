using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The answers of the desktop stand-in of the native SDK that a phone would decide: the SDK's channel, the review
/// state it reports, whether a store jump works, how long its own splash lasts, and a few device values. Read from
/// "sdk-standin.json" in the data folder when it is there (a JSON object; every key optional), so a run can be
/// steered from the shell; defaults otherwise.
/// </summary>
public sealed class DesktopSdkSettings
{
    public const string FileName = "sdk-standin.json";

    /// <summary>Answer of the activity's "GetSDKChannel".</summary>
    public string Channel { get; set; } = "";

    /// <summary>The review state sent to the splash receiver before its splash message: "slient", "zero", or "" for none.</summary>
    public string ReviewState { get; set; } = "";

    /// <summary>Answer of "JumpToAppStore": a desktop has no app store, so false unless told otherwise.</summary>
    public bool StoreJumpSucceeds { get; set; }

    /// <summary>Real seconds between "WaitSplash" and the messages that end the native splash.</summary>
    public double SplashDelaySeconds { get; set; }

    /// <summary>Answer of "getCountry"; null takes the machine's region.</summary>
    public string? CountryCode { get; set; }

    /// <summary>Reachability to report; null takes the machine's.</summary>
    public NetworkReach? Network { get; set; }

    /// <summary>Free space to report, in KiB; null measures the data folder's disk.</summary>
    public long? FreeSpaceKiB { get; set; }

    /// <summary>Answers of "GetMetaValue" by key.</summary>
    public Dictionary<string, string> Meta { get; } = new(StringComparer.Ordinal);

    /// <summary>Answers of "GetStringValue" by key.</summary>
    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    /// <summary>Longest wait for the answer to a size request.</summary>
    public TimeSpan HeadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A download that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The settings of a data folder: the file's values over the defaults. A file that cannot be read or parsed, or a
    /// value of the wrong kind, is reported to <paramref name="problem"/> and the default stays.
    /// </summary>
    public static DesktopSdkSettings Load(string dataFolder, Action<string>? problem = null)
    {
        var s = new DesktopSdkSettings();
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem?.Invoke($"{FileName}: not a JSON object; defaults used");
                return s;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
                if (!s.Apply(p.Name, p.Value)) problem?.Invoke($"{FileName}: \"{p.Name}\" has an unusable value; default kept");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem?.Invoke($"{FileName}: {e.Message}; defaults used");
        }
        return s;
    }

    bool Apply(string key, JsonElement v)
    {
        switch (key)
        {
            case "channel" when v.ValueKind == JsonValueKind.String:
                Channel = v.GetString()!;
                return true;
            case "reviewState" when v.ValueKind == JsonValueKind.String:
                ReviewState = v.GetString()!;
                return true;
            case "storeJump" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                StoreJumpSucceeds = v.GetBoolean();
                return true;
            case "splashDelay" when v.ValueKind == JsonValueKind.Number && v.GetDouble() is >= 0 and <= 600:
                SplashDelaySeconds = v.GetDouble();
                return true;
            case "country" when v.ValueKind == JsonValueKind.String:
                CountryCode = v.GetString();
                return true;
            case "network" when v.ValueKind == JsonValueKind.String:
                var text = v.GetString();
                if (string.Equals(text?.Trim(), "machine", StringComparison.OrdinalIgnoreCase))
                {
                    Network = null;
                    return true;
                }
                if (ParseNetwork(text) is not { } reach) return false;
                Network = reach;
                return true;
            case "freeSpaceKiB" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var kib) && kib >= 0:
                FreeSpaceKiB = kib;
                return true;
            case "meta" or "strings" when v.ValueKind == JsonValueKind.Object:
                var into = key == "meta" ? Meta : Strings;
                foreach (var p in v.EnumerateObject())
                    into[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                return true;
            case "stallSeconds" when v.ValueKind == JsonValueKind.Number && v.GetDouble() is > 0 and <= 3600:
                StallTimeout = TimeSpan.FromSeconds(v.GetDouble());
                return true;
            default:
                return false;
        }
    }

    /// <summary>"wifi" or "lan", "carrier" or "mobile", "none"; null for anything else.</summary>
    public static NetworkReach? ParseNetwork(string? text) => text?.Trim().ToLower(CultureInfo.InvariantCulture) switch
    {
        "wifi" or "lan" => NetworkReach.LocalArea,
        "carrier" or "mobile" => NetworkReach.CarrierData,
        "none" => NetworkReach.NotReachable,
        _ => null,
    };
}
