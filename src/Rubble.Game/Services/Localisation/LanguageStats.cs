using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Game.Services.Localisation;

/// <summary>The stats line's "lang" (current index) and "untranslated" (registered texts without an entry in it).</summary>
public static class LanguageStats
{
    public static void Add(Engine engine, IDictionary<string, object> stats)
    {
        var lm = LanguageManager.LM;
        bool live = lm is not null && Component.Alive(lm) && lm.Entity.Engine == engine;
        stats["lang"] = live ? lm!.langNum : 0;
        stats["untranslated"] = live ? lm!.Untranslated() : 0;
    }
}
