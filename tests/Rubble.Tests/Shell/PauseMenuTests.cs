using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.Storage;

namespace Rubble.Tests.Shell;

public class PauseMenuTests
{
    /// <summary>Scene settings, a pause button and its bare menu (no controls wired).</summary>
    private sealed class BareMenu : IDisposable
    {
        public BareMenu(ISettingsStore? store = null)
        {
            scenesettings.ResetStatics();
            PauseMenu.PM = null;
            Host = new HeadlessHost(settings: store ?? new MemorySettingsStore());
            Host.Engine.RethrowErrors = true;
            Host.Load(b =>
            {
                b.Add("Scene settings").AddComponent<scenesettings>();
                var button = b.Add("Pause");
                Press = button.AddComponent<Pausepress>();
                var menu = new Entity("Menu");
                menu.SetParent(button, false);
                Menu = menu.AddComponent<PauseMenu>();
                Menu.pausepresser = button;
                menu.SetActive(false);
                Press.menu = menu;
            });
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public Pausepress Press { get; private set; } = null!;
        public PauseMenu Menu { get; private set; } = null!;

        public void Cancel()
        {
            Host.Engine.Input.SetKey(Key.Escape, true);
            Host.Step();
            Host.Engine.Input.SetKey(Key.Escape, false);
            Host.Step();
        }

        public void Dispose()
        {
            Host.Dispose();
            scenesettings.ResetStatics();
            PauseMenu.PM = null;
        }
    }

    [Fact]
    public void First_frame_publishes_the_menu_and_saves_the_running_speed()
    {
        using var w = new BareMenu();
        Assert.Same(w.Menu, PauseMenu.PM);
        Assert.Equal(0.3f, w.Menu.gams);
        Assert.Equal(200, w.Host.Settings.GetInt("debrisLimit"));
    }

    [Fact]
    public void Pause_at_speed_one_then_resume_at_half_stores_only_the_resumed_speed()
    {
        using var w = new BareMenu();
        scenesettings.rate = 1;
        scenesettings.SS!.SetSpeed();
        w.Press.Paus();
        Assert.Equal(0f, w.Host.Engine.Time.TimeScale);
        Assert.Equal(1f, w.Host.Settings.GetFloat("GameSpeed"));
        w.Menu.GameSpeed(0.5f);
        w.Press.Cont();
        Assert.Equal(0.5f, scenesettings.rate);
        Assert.Equal(0.5f, w.Host.Engine.Time.TimeScale);
        Assert.Equal(0.5f, w.Host.Settings.GetFloat("GameSpeed"));
    }
}
