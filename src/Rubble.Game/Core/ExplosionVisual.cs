using Rubble.Platform.Entities;

namespace Rubble.Game.Core;

/// <summary>Sits on explosion visual templates and drops their smoke and light parts when the scene switches those off.</summary>
public class ExplosionVisual : Component
{
    /// <summary>The smoke parts of the visual.</summary>
    public Entity[] smokeObj = [];
    /// <summary>The light parts of the visual.</summary>
    public Entity[] lightObj = [];

    protected override void OnStart()
    {
        var ss = scenesettings.SS;
        if (!Component.Alive(ss)) return;
        if (!ss!.Smoke) RemoveAll(smokeObj);
        if (!ss.Light) RemoveAll(lightObj);
    }

    private void RemoveAll(Entity[]? parts)
    {
        if (parts is null) return;
        foreach (var p in parts)
            if (Entity.Alive(p)) Destroy(p);
    }
}
