using Rubble.Platform.Entities;

namespace Rubble.Game.Shell;

/// <summary>Shows the tutorial panel until the player has ended it once ("Tut" = 1).</summary>
public class PlayerController : Component
{
    public const string TutKey = "Tut";

    public Entity? tutor;

    protected override void OnCreate()
    {
        if (Engine.Settings.GetInt(TutKey, 0) == 1) tutor?.SetActive(false);
    }

    /// <summary>Stores that the tutorial is done.</summary>
    public void TutorEnd() => Engine.Settings.SetInt(TutKey, 1);
}
