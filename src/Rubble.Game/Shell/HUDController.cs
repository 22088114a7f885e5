using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// The HUD's own switches: hides the HUD (dimming its images to a tenth rather than removing them), shows the HUD
/// game-speed slider and the crosshair as stored, freezes the game from the HUD and applies the HUD speed slider.
/// </summary>
public sealed class HUDController : Component
{
    /// <summary>Hidden while the HUD is hidden.</summary>
    public Entity[] hudhide = [];
    /// <summary>The HUD's game-speed slider entity.</summary>
    public Entity? hudGS;
    public Entity? crosshair;
    public Toggle? gamspeedTgl;
    public Toggle? crosshairTgl;
    /// <summary>Dimmed while the HUD is hidden.</summary>
    public Image[] hudimg = [];
    private float[] imgA = [];
    private bool paused;
    private bool hidden;

    /// <summary>The game is frozen from the HUD.</summary>
    public bool Frozen => paused;

    protected override void OnCreate()
    {
        imgA = new float[hudimg.Length];
        for (int i = 0; i < hudimg.Length; i++) imgA[i] = hudimg[i]?.Alpha ?? 1;
    }

    protected override void OnStart()
    {
        var store = Engine.Settings;
        bool s = store.Has(StoredKeys.HUDgs);
        if (gamspeedTgl is not null) gamspeedTgl.IsOn = s;
        hudGS?.SetActive(s);
        bool c = !store.Has(StoredKeys.NoCrosshair);
        if (crosshairTgl is not null) crosshairTgl.IsOn = c;
        crosshair?.SetActive(c);
    }

    /// <summary>Freezes (true) or unfreezes the game; unfreezing applies the HUD slider's speed.</summary>
    public void PauseTime(bool pause)
    {
        paused = pause;
        scenesettings.rate = pause ? 0 : SliderSpeed();
        scenesettings.SS?.SetSpeed();
    }

    /// <summary>The HUD speed slider: applies the speed unless the game is frozen.</summary>
    public void SetGameSpeed(float spd)
    {
        if (paused) return;
        scenesettings.rate = spd;
        scenesettings.SS?.SetSpeed();
    }

    /// <summary>Shows (true) or hides the HUD.</summary>
    public void HUDstat(bool stat)
    {
        foreach (var e in hudhide) e?.SetActive(stat);
        if (stat)
        {
            for (int i = 0; i < hudimg.Length; i++)
                if (hudimg[i] is { } img) img.Alpha = imgA[i];
            hudGS?.SetActive(Engine.Settings.Has(StoredKeys.HUDgs));
            hidden = false;
        }
        else
        {
            // Hiding an already hidden HUD keeps the opacities saved the first time (else they would shrink to a tenth).
            if (hidden) return;
            for (int i = 0; i < hudimg.Length; i++)
            {
                if (hudimg[i] is not { } img) continue;
                imgA[i] = img.Alpha;
                img.Alpha = imgA[i] * 0.1f;
            }
            hidden = true;
        }
    }

    /// <summary>Shows or hides the HUD speed slider; stored as "HUDgs".</summary>
    public void HUDSpeed(bool stat)
    {
        hudGS?.SetActive(stat);
        Engine.Settings.Set(StoredKeys.HUDgs, stat);
    }

    /// <summary>Shows or hides the crosshair; stored as "NoCrosshair" while hidden.</summary>
    public void Crosshair(bool stat)
    {
        crosshair?.SetActive(stat);
        Engine.Settings.Set(StoredKeys.NoCrosshair, !stat);
    }

    // Without a slider on hudGS the unfreeze fails, as the handler expects a slider there.
    private float SliderSpeed() =>
        (hudGS?.GetComponent<Slider>() ?? throw new InvalidOperationException("The HUD speed entity carries no slider.")).Value;
}
