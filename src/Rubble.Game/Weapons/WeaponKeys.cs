using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Game.Weapons;

/// <summary>
/// Keyboard and mouse bindings of the launcher for the desktop (the keys are the player's, <see cref="ControlSettings"/>):
/// the left mouse button or the fire key fires (<see cref="SLite.Shoot"/>), the place key (F) or the middle button
/// places (<see cref="SLite.Place"/>), the detonate key (X) detonates, the weapon keys (1 to 9) choose the cards of the page the
/// armoury shows (key 1 is card 0) through <see cref="Weaponer.SetWeapon"/>, and the weapon label names the equipped
/// weapon. Clicks on the on-screen controls (buttons, toggles, sliders) are left to the controls; while the armoury
/// is open nothing is fired or placed, and while a text field is edited the number keys type.
/// </summary>
public sealed class WeaponKeys : Component
{
    public SLite? launcher;
    /// <summary>Shows the equipped weapon's key and name.</summary>
    public Text? weaponLabel;
    /// <summary>Card names by pack and card index, for the label.</summary>
    public string[][] names = [];
    /// <summary>The label's name for the custom charge.</summary>
    public string customName = "Custom charge";

    /// <summary>The bindable weapon actions; the weapons past them have no key.</summary>
    private static readonly string[] WeaponActions =
    [
        ControlSettings.Weapon1, ControlSettings.Weapon2, ControlSettings.Weapon3,
        ControlSettings.Weapon4, ControlSettings.Weapon5, ControlSettings.Weapon6,
        ControlSettings.Weapon7, ControlSettings.Weapon8, ControlSettings.Weapon9,
    ];

    private Entity? shownPrefab;
    private int shownPack = -1, shownWeapon = -1;

    protected override void OnStart() => launcher ??= GetComponent<SLite>();

    protected override void OnUpdate()
    {
        if (!Component.Alive(launcher)) return;
        var input = Engine.Input;
        var keys = input.Controls;
        var armoury = Component.Alive(Weaponer.W) ? Weaponer.W : null;
        bool typing = Engine.UI.Selected is InputField { IsFocused: true };
        if (armoury is not null && !typing)
        {
            for (int i = 0; i < WeaponActions.Length; i++)
            {
                if (!input.GetKeyDown(keys.KeyOf(WeaponActions[i]))) continue;
                armoury.SetWeapon(i);
                if (!armoury.inuse) armoury.FollowPlaceControls();
            }
        }
        UpdateLabel(armoury);

        if (armoury is { inuse: true }) return;
        bool onControl = !input.CursorLocked && OverControl(input.MousePosition);
        if ((input.GetMouseButtonDown(MouseButton.Left) && !onControl) || (input.GetKeyDown(keys.KeyOf(ControlSettings.Fire)) && !typing)) launcher!.Shoot();
        if ((input.GetKeyDown(keys.KeyOf(ControlSettings.Place)) && !typing) || (input.GetMouseButtonDown(MouseButton.Middle) && !onControl)) launcher!.Place();
        if (input.GetKeyDown(keys.KeyOf(ControlSettings.Detonate)) && !typing) launcher!.Boom();
    }

    /// <summary>Renames the label when the launcher's template or the equipped card changed.</summary>
    private void UpdateLabel(Weaponer? armoury)
    {
        if (weaponLabel is null || armoury is null) return;
        var prefab = launcher!.launchPrefab;
        int pack = armoury.UsedPack, wp = armoury.UsedWeapon;
        if (prefab == shownPrefab && pack == shownPack && wp == shownWeapon) return;
        (shownPrefab, shownPack, shownWeapon) = (prefab, pack, wp);
        if (pack == Weaponer.CustomPack) Translations.SetText(weaponLabel, customName);
        else if (pack >= 0 && pack < names.Length && wp >= 0 && wp < names[pack].Length)
            Translations.SetFormat(weaponLabel, "{0}  {1}", wp + 1, names[pack][wp]);
        else if (prefab is not null) Translations.SetText(weaponLabel, prefab.Name);
    }

    /// <summary>
    /// The pointer is on an on-screen control (a button, toggle, slider...), which takes the click itself. Surfaces
    /// that only watch drags, like the look area, do not count: a click there fires.
    /// </summary>
    private bool OverControl(System.Numerics.Vector2 at)
    {
        var hit = Engine.UI.Raycast(at);
        return hit is not null && hit.Entity.GetComponentInParent<Selectable>() is not null;
    }
}
