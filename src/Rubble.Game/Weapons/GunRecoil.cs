using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Game.Weapons;

/// <summary>
/// Kicks the gun's model back and its muzzle up at every shot of the launcher and lets it spring back to rest. Only the
/// model (a child of the gun) moves: the gun entity, whose pose is the muzzle and the aim, stays put. The kick is a
/// critically damped spring, solved exactly per frame, in real time: it peaks after 1 / <see cref="stiffness"/>
/// seconds and is back at rest within half a second, at any game speed.
/// </summary>
public sealed class GunRecoil : Component
{
    /// <summary>The launcher whose shots kick.</summary>
    public SLite? launcher;
    /// <summary>The model that moves (a child of the gun).</summary>
    public Entity? model;
    /// <summary>How far back the model goes at one shot's peak, in metres.</summary>
    public float back = 0.07f;
    /// <summary>How far up it goes at the peak, in metres.</summary>
    public float up = 0.015f;
    /// <summary>How far the muzzle tips up at the peak, in degrees.</summary>
    public float tilt = 7f;
    /// <summary>Point of the model it tips about (the grip), in the gun's frame.</summary>
    public Vector3 pivot = new(0, -0.075f, 0.4f);
    /// <summary>Spring rate per second: higher kicks and returns faster.</summary>
    public float stiffness = 20f;
    /// <summary>Kick level beyond which quick shots add no more.</summary>
    public float maxKick = 1.5f;

    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private bool hasRest;
    private float kick, speed;

    /// <summary>The kick level: 0 at rest, 1 at one shot's peak.</summary>
    public float Kick => kick;

    /// <summary>True while the model is at its rest pose.</summary>
    public bool AtRest => kick == 0 && speed == 0;

    protected override void OnCloned()
    {
        hasRest = false;
        kick = speed = 0;
    }

    protected override void OnCreate()
    {
        launcher ??= GetComponent<SLite>();
        TakeRest();
    }

    protected override void OnEnable()
    {
        if (launcher is not null) launcher.Fired += OnFired;
    }

    protected override void OnDisable()
    {
        if (launcher is not null) launcher.Fired -= OnFired;
        // Hidden mid-kick (the pause menu, a screen): it comes back at rest.
        kick = speed = 0;
        Pose();
    }

    private void TakeRest()
    {
        if (model is null || hasRest) return;
        restPosition = model.LocalPosition;
        restRotation = model.LocalRotation;
        hasRest = true;
    }

    /// <summary>One shot's kick: the speed that brings a model at rest to a level of 1 at the peak.</summary>
    public void OnFired()
    {
        TakeRest();
        speed += stiffness * MathF.E;
    }

    protected override void OnUpdate()
    {
        if (AtRest) return;
        float dt = Time.RealFrameTime;
        if (!(dt > 0)) return;
        // x(t) = (x0 + (v0 + w x0) t) e^(-w t), v(t) = (v0 - w (v0 + w x0) t) e^(-w t).
        float w = stiffness;
        float e = MathF.Exp(-w * dt);
        float c = speed + w * kick;
        kick = (kick + c * dt) * e;
        speed = (speed - w * c * dt) * e;
        if (kick > maxKick) { kick = maxKick; speed = MathF.Min(speed, 0); }
        if (MathF.Abs(kick) < 2e-3f && MathF.Abs(speed) < 0.05f) kick = speed = 0; // a tenth of a millimetre: rest
        Pose();
    }

    private void Pose()
    {
        if (model is null || !hasRest) return;
        // The model runs back along +Z from the muzzle; a positive pitch about +X lifts the muzzle.
        if (kick == 0)
        {
            model.LocalPosition = restPosition;
            model.LocalRotation = restRotation;
            return;
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * kick * MathF.PI / 180f);
        // Tipping about the grip: the muzzle rises while the shoulder end drops a little.
        var aboutPivot = pivot - Vector3.Transform(pivot, turn);
        model.LocalPosition = restPosition + aboutPivot + new Vector3(0, up * kick, back * kick);
        model.LocalRotation = turn * restRotation;
    }
}
