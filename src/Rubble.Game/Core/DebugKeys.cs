using Rubble.Game.Content;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.Physics;

namespace Rubble.Game.Core;

/// <summary>
/// Developer keys for trying destruction without a weapon: K kills the structure part under the crosshair,
/// B drops a small bomb where the crosshair points.
/// </summary>
public sealed class DebugKeys : Component
{
    public Key killKey = Key.K;
    public Key bombKey = Key.B;

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (Engine.UI.IsEditingText) return;
        if (input.GetKeyDown(killKey)) DebugTools.DamageAtCamera(Engine);
        if (input.GetKeyDown(bombKey)) PlaceBomb();
    }

    /// <summary>Places the small bomb at the point the main camera looks at; returns it, or null when the view hits nothing.</summary>
    public Entity? PlaceBomb()
    {
        var cam = Engine.Render.MainCamera;
        if (cam is null || !Entity.Alive(cam.Entity)) return null;
        if (!Engine.Physics.Raycast(cam.Entity.Position, cam.Entity.Forward, out var hit, 500f)) return null;
        return Instantiate(Charges.SmallBomb, hit.Point + hit.Normal * 0.2f, System.Numerics.Quaternion.Identity);
    }
}
