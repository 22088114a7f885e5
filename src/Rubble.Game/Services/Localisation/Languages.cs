namespace Rubble.Game.Services.Localisation;

/// <summary>The eight interface languages, by index, and the device languages that choose them.</summary>
public static class Languages
{
    public const int Count = 8;
    public const int English = 0, Russian = 1, German = 2, French = 3, Spanish = 4, Portuguese = 5, Japanese = 6, Chinese = 7;

    /// <summary>Short codes in index order (the columns of the translation table).</summary>
    public static readonly string[] Codes = ["en", "ru", "de", "fr", "es", "pt", "ja", "zh"];

    /// <summary>Each language's name in that language, for the language chooser.</summary>
    public static readonly string[] NativeNames = ["English", "Русский", "Deutsch", "Français", "Español", "Português", "日本語", "简体中文"];

    /// <summary>
    /// The index for a device language name (as <see cref="Platform.Services.IDeviceServices.Language"/> gives it);
    /// 0 for every language without a translation. The general "Chinese" value gives 7, and so does
    /// "ChineseSimplified": a desktop locale always names a region (zh_CN, zh_SG), and our Chinese texts are the
    /// simplified ones. "ChineseTraditional" (zh_TW, zh_HK) stays 0.
    /// </summary>
    public static int FromDevice(string? language) => language switch
    {
        "Russian" => Russian,
        "German" => German,
        "French" => French,
        "Spanish" => Spanish,
        "Portuguese" => Portuguese,
        "Japanese" => Japanese,
        "Chinese" or "ChineseSimplified" => Chinese,
        _ => English,
    };

    /// <summary>The code of an index, clamped into the table.</summary>
    public static string Code(int index) => Codes[Math.Clamp(index, 0, Count - 1)];
}
