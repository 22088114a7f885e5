using System.Numerics;
using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Game.Weapons;

/// <summary>
/// The armoury screen's own upkeep on the desktop and on screen: G opens and closes it, Q / E (or Page Up / Page
/// Down) turn the pages, Enter closes it; the tab of the shown page is lit; the custom page's preset label follows
/// the preset index; and the play controls hide while the screen is open, so that the mouse is the screen's.
/// </summary>
public sealed class ArmouryControls : Component
{
    public const Key ToggleKey = Key.G;

    public Weaponer? armoury;
    /// <summary>The page tabs, by pack index.</summary>
    public Image[] tabs = [];
    public Vector4 tabColor = new(0.22f, 0.24f, 0.29f, 1);
    public Vector4 shownTabColor = new(0.33f, 0.6f, 0.95f, 1);
    /// <summary>Shows the custom charge's explosion preset by name.</summary>
    public Text? presetLabel;
    public string[] presetNames = ["Small", "Medium", "Large", "Huge"];
    /// <summary>Play controls hidden while the armoury is open (the sticks and the look surface).</summary>
    public Entity? playControls;

    private int litTab = -1, shownPreset = -1;
    private bool wasOpen;

    protected override void OnUpdate()
    {
        if (!Component.Alive(armoury)) return;
        var w = armoury!;
        var input = Engine.Input;
        bool typing = Engine.UI.Selected is InputField { IsFocused: true };
        if (!typing)
        {
            if (input.GetKeyDown(ToggleKey)) Toggle(w);
            else if (w.inuse)
            {
                if (input.GetKeyDown(Key.Q) || input.GetKeyDown(Key.PageUp)) Turn(w, -1);
                if (input.GetKeyDown(Key.E) || input.GetKeyDown(Key.PageDown)) Turn(w, +1);
                if (input.GetKeyDown(Key.Enter)) w.GoPlay();
            }
        }
        if (w.inuse != wasOpen)
        {
            wasOpen = w.inuse;
            playControls?.SetActive(!w.inuse);
        }
        if (!w.inuse) return;
        LightTab(w.ShownPack);
        ShowPreset(w.ExplVisual);
    }

    private static void Toggle(Weaponer w)
    {
        if (w.inuse) w.GoPlay();
        else w.Changer();
    }

    /// <summary>Shows the next or previous page, wrapping around.</summary>
    private static void Turn(Weaponer w, int by)
    {
        int n = w.packs.Length;
        if (n == 0) return;
        w.SetPack(((w.ShownPack + by) % n + n) % n);
    }

    private void LightTab(int shown)
    {
        if (shown == litTab) return;
        litTab = shown;
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i] is { } t) t.Color = i == shown ? shownTabColor : tabColor;
    }

    private void ShowPreset(int preset)
    {
        if (presetLabel is null || preset == shownPreset) return;
        shownPreset = preset;
        if (preset >= 0 && preset < presetNames.Length) Translations.SetText(presetLabel, presetNames[preset]);
    }
}
