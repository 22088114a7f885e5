using System.Collections;
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Game.Weapons;

/// <summary>
/// Makes a launched entity fly: a rocket gets a random speed spread, a launch velocity, thrust every frame up to its
/// top speed and, with a scatter setting above 10, a random wobble of its heading. A single-shot projectile
/// (<see cref="onceShot"/>) gets one push and is removed after 5 seconds.
/// </summary>
public class Lrocket : Component
{
    /// <summary>Single-shot projectile: one push at start, no thrust, no wobble, removed after 5 seconds.</summary>
    public bool onceShot;
    /// <summary>Smoke trail child.</summary>
    public Entity? smok;
    /// <summary>Light child.</summary>
    public Entity? light;
    /// <summary>Speed factor; randomised and scaled by the time scale on the first frame.</summary>
    public float speed = 1;
    private RigidBody? rb;

    // A single shot that starts while the game stands still waits for the clock to run (see TryLaunchOnce).
    private bool launchPending;

    protected override void OnCloned()
    {
        rb = null;
        launchPending = false;
    }

    protected override void OnStart()
    {
        var ss = scenesettings.SS;
        if (Component.Alive(ss))
        {
            if (!ss!.Smoke && Entity.Alive(smok)) Destroy(smok);
            if (!ss.Light && Entity.Alive(light)) Destroy(light);
        }
        var body = GetComponent<RigidBody>();
        if (body is null)
        {
            Destroy(Entity);
            return;
        }
        speed *= Random.Range(0.9f, 1.1f);
        float ts = Time.TimeScale;
        if (ts > 0) speed /= MathF.Sqrt(5 * MathF.Sqrt(ts));
        rb = body;
        if (onceShot)
        {
            if (ts > 0) LaunchOnce(ts);
            else launchPending = true;
            return;
        }
        if (scenesettings.Scat > 10) StartRoutine(RandRot());
        rb.Velocity = Entity.Forward * speed * 0.5f;
    }

    /// <summary>The single push, divided by the time scale in force; then the component goes and the entity follows.</summary>
    private void LaunchOnce(float ts)
    {
        rb!.AddForce(Entity.Forward * speed * 20f / ts);
        Destroy(this);
        Destroy(Entity, 5f);
    }

    protected override void OnUpdate()
    {
        if (!Component.Alive(rb)) return;
        if (launchPending)
        {
            // The push divides by the time scale: a shot that started while the game stood still is pushed on the
            // first frame the clock runs again, with the speed adjustment it skipped.
            float ts = Time.TimeScale;
            if (ts <= 0) return;
            launchPending = false;
            speed /= MathF.Sqrt(5 * MathF.Sqrt(ts));
            LaunchOnce(ts);
            return;
        }
        if (onceShot) return;
        float v = rb!.Velocity.Length();
        if (v < speed * 23) rb.AddForce(Entity.Forward * Time.FrameTime * 1000f * speed);
    }

    /// <summary>Turns the heading about the rocket's own right and up axes at random rates, re-drawn every 0.05–0.35 s.</summary>
    private IEnumerator RandRot()
    {
        float sct = scenesettings.Scat;
        float nextreset = Time.Time + 0.2f;
        float x = Random.Range(-sct, sct);
        float y = Random.Range(-sct, sct);
        while (true)
        {
            if (Time.Time >= nextreset)
            {
                x = Random.Range(-sct, sct);
                y = Random.Range(-sct, sct);
                nextreset = Time.Time + Random.Range(0.05f, 0.35f);
            }
            float dt = Time.FrameTime;
            var rot = Entity.Rotation;
            rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, dt * x * MathF.PI / 180f);
            rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt * y * MathF.PI / 180f);
            Entity.Rotation = Quaternion.Normalize(rot);
            TurnRates = (x, y);
            yield return null;
        }
    }

    /// <summary>Turn rates of the wobble in degrees per second (zero while no wobble runs).</summary>
    public (float X, float Y) TurnRates { get; private set; }
}
