using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Game.Weapons;

/// <summary>
/// Keyboard and mouse bindings of the launcher for the desktop: the left mouse button fires (<see cref="SLite.Shoot"/>),
/// F or the middle button places (<see cref="SLite.Place"/>), the number keys 1 to 6 choose the weapon (template and
/// use type). Clicks on the on-screen controls (buttons, toggles, sliders) are left to the controls.
/// </summary>
public sealed class WeaponKeys : Component
{
    public SLite? launcher;
    /// <summary>Weapon templates for the keys 1, 2, 3 ...</summary>
    public Entity[] weapons = [];
    /// <summary>The launcher's use type for each weapon.</summary>
    public int[] useTypes = [];
    public string[] names = [];
    /// <summary>Shows the chosen weapon's name.</summary>
    public Text? weaponLabel;
    /// <summary>Index of the weapon chosen last.</summary>
    public int current;

    /// <summary>The bindable weapon actions; the weapons past them have no key.</summary>
    private static readonly string[] WeaponActions =
    [
        ControlSettings.Weapon1, ControlSettings.Weapon2, ControlSettings.Weapon3,
        ControlSettings.Weapon4, ControlSettings.Weapon5, ControlSettings.Weapon6,
    ];

    protected override void OnStart()
    {
        launcher ??= GetComponent<SLite>();
        Choose(current);
    }

    /// <summary>Makes weapon <paramref name="index"/> the launcher's; out-of-range indices are ignored.</summary>
    public void Choose(int index)
    {
        if (!Component.Alive(launcher) || index < 0 || index >= weapons.Length || weapons[index] is null) return;
        current = index;
        launcher!.launchPrefab = weapons[index];
        launcher.useType = index < useTypes.Length ? useTypes[index] : 0;
        launcher.weapon = index + 1;
        if (weaponLabel is not null)
            Translations.SetFormat(weaponLabel, "{0}  {1}", index + 1, index < names.Length ? names[index] : weapons[index].Name);
    }

    protected override void OnUpdate()
    {
        if (!Component.Alive(launcher)) return;
        var input = Engine.Input;
        var keys = input.Controls;
        int n = Math.Min(weapons.Length, WeaponActions.Length);
        for (int i = 0; i < n; i++)
            if (input.GetKeyDown(keys.KeyOf(WeaponActions[i]))) Choose(i);

        bool onControl = !input.CursorLocked && OverControl(input.MousePosition);
        if ((input.GetMouseButtonDown(MouseButton.Left) && !onControl) || input.GetKeyDown(keys.KeyOf(ControlSettings.Fire))) launcher!.Shoot();
        if (input.GetKeyDown(keys.KeyOf(ControlSettings.Place)) || (input.GetMouseButtonDown(MouseButton.Middle) && !onControl)) launcher!.Place();
        if (input.GetKeyDown(keys.KeyOf(ControlSettings.Detonate))) launcher!.Boom();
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
