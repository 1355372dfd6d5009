using Base.Resource;
using Base.SDK;

namespace Base.StartUp
{
    public partial class QvStartupManager
    {
        /// <summary>Registration name of the main UI font.</summary>
        public const string MainFontName = "JiangChengYuanTi";

        /// <summary>Registration name of the heading UI font.</summary>
        public const string HeadingFontName = "FZZhengHeiS-EB-GB";

        /// <summary>The name of the default UI font settled by <see cref="InitLanguageFont"/>; empty before.</summary>
        public static string DefaultFontName { get; private set; } = "";

        /// <summary>Registers the two UI fonts for the current resource language.</summary>
        public void InitLanguageFont()
        {
            var (main, heading) = LanguageFontNames(QvPathUtil.resLanguage);
            registerUiFont(MainFontName, "Fonts/" + main);
            registerUiFont(HeadingFontName, "Fonts/" + heading);
            DefaultFontName = main;
            QvDebuger.Log("使用字体-主工程->" + DefaultFontName);
            QvGameSDK.CalculateNormalizeString(4);
        }

        /// <summary>
        /// The asset names of the two fonts for a resource language: the base names for Chinese, else the names with
        /// the suffix of the language whose glyphs serve it ("_english" for French and German, "_chinesetraditional"
        /// for any language without fonts of its own).
        /// </summary>
        internal static (string main, string heading) LanguageFontNames(string? resLanguage)
        {
            var suffix = resLanguage switch
            {
                "chinese" => null,
                "chinesetraditional" or "english" or "korean" or "thai" => resLanguage,
                "french" or "german" => "english",
                _ => "chinesetraditional",
            };
            return suffix == null ? (MainFontName, HeadingFontName) : (MainFontName + "_" + suffix, HeadingFontName + "_" + suffix);
        }
    }
}
