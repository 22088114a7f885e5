using Rubble.Game.Core.Keys;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;

namespace Rubble.Game.Shell;

/// <summary>
/// Shows the tutorial panel until the player has ended it once ("Tut" = 1). Its canvas is drawn above the HUD, so it
/// steps aside while a screen the player opened over the game is up (the pause menu, the armoury, the map viewer)
/// and comes back with the game.
/// </summary>
public class PlayerController : Component
{

    public Entity? tutor;
    /// <summary>The tutorial's own canvas, hidden while another screen is open.</summary>
    public Entity? tutorCanvas;

    protected override void OnCreate()
    {
        if (Engine.Settings.Get(StoredKeys.Tut) == 1) tutor?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (tutorCanvas is null || !Entity.Alive(tutorCanvas)) return;
        bool covered = ScreenOpen();
        if (tutorCanvas.ActiveSelf == covered) tutorCanvas.SetActive(!covered);
    }

    /// <summary>Stores that the tutorial is done.</summary>
    public void TutorEnd() => Engine.Settings.Set(StoredKeys.Tut, 1);

    private bool ScreenOpen()
    {
        var menu = PauseMenu.PM;
        var armoury = Weaponer.W;
        var maps = Mapper.M;
        return (Alive(menu) && menu!.Entity.Engine == Engine && menu.Entity.ActiveInHierarchy)
            || (Alive(armoury) && armoury!.Entity.Engine == Engine && armoury.inuse)
            || (Alive(maps) && maps!.Entity.Engine == Engine && maps.MapUI is { ActiveInHierarchy: true });
    }
}
