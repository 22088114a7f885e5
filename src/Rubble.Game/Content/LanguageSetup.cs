using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;

namespace Rubble.Game.Content;

/// <summary>The language entity every scene with an interface carries.</summary>
public static class LanguageSetup
{
    /// <summary>A root entity with the scene's <see cref="LanguageManager"/>, which translates every text of the scene.</summary>
    public static Entity Manager()
    {
        var e = new Entity("Language");
        e.AddComponent<LanguageManager>().translateScene = true;
        return e;
    }
}
