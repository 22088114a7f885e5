using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;

namespace Rubble.Game.Shell;

/// <summary>
/// Developer keys for trying destruction without a weapon: K kills the structure part under the crosshair,
/// B drops <see cref="bombTemplate"/> where the crosshair points.
/// </summary>
public sealed class DebugKeys : Component
{
    public Key killKey = Key.K;
    public Key bombKey = Key.B;
    /// <summary>What B drops (content wires its small bomb); B does nothing without one.</summary>
    public Entity? bombTemplate;

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (Engine.UI.IsEditingText) return;
        if (input.GetKeyDown(killKey)) DebugTools.DamageAtCamera(Engine);
        if (input.GetKeyDown(bombKey)) PlaceBomb();
    }

    /// <summary>Places the bomb at the point the main camera looks at; returns it, or null when the view hits nothing or no bomb is wired.</summary>
    public Entity? PlaceBomb()
    {
        if (bombTemplate is null) return null;
        var cam = Engine.Render.MainCamera;
        if (cam is null || !Entity.Alive(cam.Entity)) return null;
        if (!Engine.Physics.Raycast(cam.Entity.Position, cam.Entity.Forward, out var hit, 500f)) return null;
        return Instantiate(bombTemplate, hit.Point + hit.Normal * 0.2f, System.Numerics.Quaternion.Identity);
    }
}
