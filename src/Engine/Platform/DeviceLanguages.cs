using System.Globalization;

namespace Engine;

/// <summary>
/// The device's language: the machine's user-interface culture mapped to <see cref="DeviceLanguage"/>, unless a test
/// (or a tool) has set <see cref="Override"/>. Each new engine clears the override.
/// </summary>
public static class DeviceLanguages
{
    static readonly Dictionary<string, DeviceLanguage> byIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = DeviceLanguage.Afrikaans, ["ar"] = DeviceLanguage.Arabic, ["eu"] = DeviceLanguage.Basque,
        ["be"] = DeviceLanguage.Belarusian, ["bg"] = DeviceLanguage.Bulgarian, ["ca"] = DeviceLanguage.Catalan,
        ["cs"] = DeviceLanguage.Czech, ["da"] = DeviceLanguage.Danish, ["nl"] = DeviceLanguage.Dutch,
        ["en"] = DeviceLanguage.English, ["et"] = DeviceLanguage.Estonian, ["fo"] = DeviceLanguage.Faroese,
        ["fi"] = DeviceLanguage.Finnish, ["fr"] = DeviceLanguage.French, ["de"] = DeviceLanguage.German,
        ["el"] = DeviceLanguage.Greek, ["he"] = DeviceLanguage.Hebrew, ["hi"] = DeviceLanguage.Hindi,
        ["hu"] = DeviceLanguage.Hungarian, ["is"] = DeviceLanguage.Icelandic, ["id"] = DeviceLanguage.Indonesian,
        ["it"] = DeviceLanguage.Italian, ["ja"] = DeviceLanguage.Japanese, ["ko"] = DeviceLanguage.Korean,
        ["lv"] = DeviceLanguage.Latvian, ["lt"] = DeviceLanguage.Lithuanian, ["ms"] = DeviceLanguage.Malay,
        ["nb"] = DeviceLanguage.Norwegian, ["nn"] = DeviceLanguage.Norwegian, ["no"] = DeviceLanguage.Norwegian,
        ["fa"] = DeviceLanguage.Persian, ["pl"] = DeviceLanguage.Polish, ["pt"] = DeviceLanguage.Portuguese,
        ["ro"] = DeviceLanguage.Romanian, ["ru"] = DeviceLanguage.Russian, ["sr"] = DeviceLanguage.SerboCroatian,
        ["hr"] = DeviceLanguage.SerboCroatian, ["bs"] = DeviceLanguage.SerboCroatian, ["sk"] = DeviceLanguage.Slovak,
        ["sl"] = DeviceLanguage.Slovenian, ["es"] = DeviceLanguage.Spanish, ["sv"] = DeviceLanguage.Swedish,
        ["th"] = DeviceLanguage.Thai, ["tr"] = DeviceLanguage.Turkish, ["uk"] = DeviceLanguage.Ukrainian,
        ["vi"] = DeviceLanguage.Vietnamese,
        // The invariant culture of a machine without a locale ("C"): its texts are English.
        ["iv"] = DeviceLanguage.English,
    };

    /// <summary>When set, <see cref="Current"/> gives it instead of the machine's language.</summary>
    public static DeviceLanguage? Override { get; set; }

    /// <summary>The device's language now.</summary>
    public static DeviceLanguage Current => Override ?? FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The language of a culture: Chinese by its script (or region), every other by its two-letter code.</summary>
    public static DeviceLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var iso = culture.TwoLetterISOLanguageName;
        if (string.Equals(iso, "zh", StringComparison.OrdinalIgnoreCase)) return Chinese(culture);
        return byIsoCode.TryGetValue(iso, out var l) ? l : DeviceLanguage.Unknown;
    }

    static DeviceLanguage Chinese(CultureInfo culture)
    {
        // Walk up to the script culture: zh-TW and zh-Hant-HK lead to zh-Hant, zh-CN and zh-SG to zh-Hans.
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (c.Name.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || c.Name.Equals("zh-CHT", StringComparison.OrdinalIgnoreCase))
                return DeviceLanguage.ChineseTraditional;
            if (c.Name.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase) || c.Name.Equals("zh-CHS", StringComparison.OrdinalIgnoreCase))
                return DeviceLanguage.ChineseSimplified;
        }
        return DeviceLanguage.Chinese;
    }

    /// <summary>The member that a configuration text names, in any letter case; false for anything else (numbers included).</summary>
    public static bool TryParse(string? name, out DeviceLanguage language)
    {
        language = DeviceLanguage.Unknown;
        if (string.IsNullOrWhiteSpace(name)) return false;
        foreach (var value in Enum.GetValues<DeviceLanguage>())
        {
            if (string.Equals(value.ToString(), name.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                language = value;
                return true;
            }
        }
        return false;
    }

    /// <summary>The folder-name form of a language: its member name in lower case.</summary>
    public static string FolderName(DeviceLanguage language) => language.ToString().ToLowerInvariant();
}
