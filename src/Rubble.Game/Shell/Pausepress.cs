using Rubble.Platform.Entities;

namespace Rubble.Game.Shell;

/// <summary>
/// The pause button: owns the menu entity, opens and closes it, and answers the "Cancel" button (Escape on the
/// desktop). Its first-frame step sets the menu up.
/// </summary>
public sealed class Pausepress : Component
{
    /// <summary>The menu was opened with "Cancel" and is to be closed by it.</summary>
    public bool paused;
    /// <summary>The menu entity, which carries <see cref="PauseMenu"/>.</summary>
    public Entity? menu;

    private PauseMenu? Menu => menu?.GetComponent<PauseMenu>();

    protected override void OnStart() => Menu?.Begin();

    protected override void OnUpdate()
    {
        if (!Engine.Input.GetButtonDown("Cancel") || menu is null) return;
        // A key pressed to rebind an action is not meant for the menu.
        var controls = Engine.Input.Controls;
        if (controls.Capturing || controls.CaptureEndFrame == Time.FrameCount) return;
        // The map viewer and the armoury keep the game stopped while open: "Cancel" closes them the way their own
        // buttons do, instead of opening the menu over them.
        if (CloseOpenScreen())
        {
            paused = false;
            return;
        }
        if (!paused)
        {
            if (!menu.ActiveSelf) Paus();
        }
        else if (menu.ActiveSelf)
        {
            Cont();
        }
        paused = !paused;
    }

    private bool CloseOpenScreen()
    {
        if (Menu is not { } m) return false;
        if (m.Armoury is { inuse: true } armoury)
        {
            armoury.GoPlay();
            return true;
        }
        if (m.MapController is { inuse: true } mapper)
        {
            mapper.Back();
            return true;
        }
        return false;
    }

    /// <summary>Shows the menu and pauses the game.</summary>
    public void Paus()
    {
        if (menu is null) return;
        menu.SetActive(true);
        Menu?.Pause();
    }

    /// <summary>Resumes the game and hides the menu.</summary>
    public void Cont()
    {
        if (menu is null) return;
        Menu?.Contine();
        menu.SetActive(false);
    }
}
