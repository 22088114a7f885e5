/*
 * Opens the map viewer in the gameplay scene and checks that the pause button and the menu button
 * object disappear, then return on leaving by either Play or Back.
 */
using Rubble.Game;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform.UI;

namespace Rubble.Tests.Content;

/// <summary>The map viewer's bars are see-through: nothing of the HUD may stand behind them while it is open.</summary>
public class ViewerCoverTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_map_viewer_hides_the_hud_and_its_pause_button_and_brings_them_back(bool play)
    {
        using var host = GameScreens.Load(GameSetup.GameplayScene);
        var m = Mapper.M!;
        var pause = PauseMenu.PM!.pausepresser!.FindChild("Pause Button")!;
        // Both must be visible beforehand, or the later checks for hiding would prove nothing.
        // ActiveInHierarchy also notices when a parent was switched off instead.
        Assert.True(pause.ActiveInHierarchy);
        Assert.True(m.menubat!.ActiveInHierarchy);

        m.MapViewer();
        host.Step(2);
        Assert.True(m.MapUI!.ActiveInHierarchy);
        Assert.False(pause.ActiveInHierarchy, "the pause button shows through the viewer's bar");
        Assert.False(m.menubat.ActiveInHierarchy);

        if (play) m.Play();
        else m.Back();
        host.Step(2);
        Assert.False(m.MapUI.ActiveInHierarchy);
        Assert.True(pause.ActiveInHierarchy);
        Assert.True(m.menubat.ActiveInHierarchy);
        GameScreens.ResetStatics();
    }
}
