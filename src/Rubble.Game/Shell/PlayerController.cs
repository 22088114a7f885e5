using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;

namespace Rubble.Game.Shell;

/// <summary>Shows the tutorial panel until the player has ended it once ("Tut" = 1).</summary>
public class PlayerController : Component
{

    public Entity? tutor;

    protected override void OnCreate()
    {
        if (Engine.Settings.Get(StoredKeys.Tut) == 1) tutor?.SetActive(false);
    }

    /// <summary>Stores that the tutorial is done.</summary>
    public void TutorEnd() => Engine.Settings.Set(StoredKeys.Tut, 1);
}
