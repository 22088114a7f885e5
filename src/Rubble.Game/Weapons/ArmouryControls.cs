using System.Numerics;
using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Game.Weapons;

/// <summary>
/// The armoury screen's own upkeep on the desktop and on screen: G opens and closes it, Q / E (or Page Up / Page
/// Down) turn the pages, Enter closes it; on the custom page Tab (Shift+Tab back) moves through the three fields,
/// F flips fire and place, the Left and Right arrows step the blast look and Space equips. The tab of the shown page
/// is lit; the custom page's preset label follows the preset index and its equipped sign shows while the custom
/// charge is the launcher's; and the play controls hide while the screen is open, so that the mouse is the screen's.
/// </summary>
public sealed class ArmouryControls : Component
{
    /// <summary>The default key that opens and closes the screen (the player may bind another).</summary>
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
    /// <summary>Shown on the custom page while the custom charge is equipped.</summary>
    public Entity? customEquipped;

    private int litTab = -1, shownPreset = -1;
    private bool wasOpen, typedLastFrame;

    protected override void OnUpdate()
    {
        if (!Component.Alive(armoury)) return;
        var w = armoury!;
        var input = Engine.Input;
        bool typing = Engine.UI.Selected is InputField { IsFocused: true };
        // The Enter that ended an edit (the fields see keys first) is the field's, not a close.
        bool keysFree = !typing && !typedLastFrame;
        typedLastFrame = typing;
        if (w.inuse && w.ShownPack == Weaponer.CustomPack && input.GetKeyDown(Key.Tab))
            FocusNext(w, input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1);
        if (keysFree)
        {
            if (input.GetKeyDown(input.Controls.KeyOf(ControlSettings.Armoury))) Toggle(w);
            else if (w.inuse)
            {
                if (input.GetKeyDown(Key.Q) || input.GetKeyDown(Key.PageUp)) Turn(w, -1);
                if (input.GetKeyDown(Key.E) || input.GetKeyDown(Key.PageDown)) Turn(w, +1);
                if (input.GetKeyDown(Key.Enter)) w.GoPlay();
                else if (w.ShownPack == Weaponer.CustomPack) CustomKeys(w, input);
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
        bool custom = w.UsedPack == Weaponer.CustomPack;
        if (customEquipped is not null && customEquipped.ActiveSelf != custom) customEquipped.SetActive(custom);
    }

    private static void CustomKeys(Weaponer w, Rubble.Platform.Input.InputState input)
    {
        if (input.GetKeyDown(Key.F) && w.shootTgl is { } t) t.IsOn = !t.IsOn;
        if (input.GetKeyDown(Key.LeftArrow)) w.ExplosionVisual(false);
        if (input.GetKeyDown(Key.RightArrow)) w.ExplosionVisual(true);
        if (input.GetKeyDown(Key.Space)) w.EquipWeapon();
    }

    /// <summary>Moves the focus to the next (or previous) custom field; past the last one no field has it.</summary>
    private void FocusNext(Weaponer w, int by)
    {
        var fields = w.inputStats;
        if (fields.Length == 0) return;
        int at = Array.IndexOf(fields, Engine.UI.Selected as InputField);
        int next = at < 0 ? (by > 0 ? 0 : fields.Length - 1) : at + by;
        if (next < 0 || next >= fields.Length) Engine.UI.SetSelected(null);
        else fields[next]?.ActivateInputField();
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
