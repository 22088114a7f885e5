using Rubble.Platform.Entities;

namespace Rubble.Game.Shell;

/// <summary>The title screen's buttons: play (the gameplay scene), the settings (the pause menu's pages) and quit.</summary>
public sealed class TitleScreen : Component
{
    /// <summary>The pause button of the title screen, whose menu holds the settings pages.</summary>
    public Pausepress? settings;

    public void Play() => Engine.LoadScene(GameSetup.GameplayScene);

    public void Settings() => settings?.Paus();

    public void Quit() => Engine.Device.Quit();
}
