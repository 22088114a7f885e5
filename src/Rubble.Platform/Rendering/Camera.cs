using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Rendering;

/// <summary>
/// A viewpoint at its entity's pose looking along the entity's forward axis (−Z). The view can be displaced from
/// that pose by <see cref="ViewOffset"/> and <see cref="ViewTilt"/> (a camera shake): the picture moves, the entity,
/// its children and everything aimed from them do not.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;
    /// <summary>Near clip distance.</summary>
    public float Near { get; set; } = 0.1f;
    /// <summary>Far clip distance.</summary>
    public float Far { get; set; } = 1000;

    /// <summary>Field of view clamped to a drawable range (1..179 degrees; NaN gives 60).</summary>
    public float EffectiveFieldOfView => float.IsNaN(FieldOfView) ? 60 : Math.Clamp(FieldOfView, 1, 179);

    /// <summary>Displacement of the drawn view in the entity's own axes (x right, y up, −z forward); zero at rest.</summary>
    public Vector3 ViewOffset { get; set; }
    /// <summary>Turn of the drawn view relative to the entity's rotation; identity at rest.</summary>
    public Quaternion ViewTilt { get; set; } = Quaternion.Identity;

    /// <summary>World position the view is drawn from: the entity's, displaced by <see cref="ViewOffset"/>.</summary>
    public Vector3 ViewPosition => Entity.Position + Vector3.Transform(ViewOffset, Entity.Rotation);
    /// <summary>World rotation the view is drawn with: the entity's, turned by <see cref="ViewTilt"/>.</summary>
    public Quaternion ViewRotation => Entity.Rotation * ViewTilt;
    /// <summary>Forward axis of the drawn view.</summary>
    public Vector3 ViewForward => Vector3.Transform(-Vector3.UnitZ, ViewRotation);
    /// <summary>Up axis of the drawn view.</summary>
    public Vector3 ViewUp => Vector3.Transform(Vector3.UnitY, ViewRotation);

    /// <summary>World-to-view matrix of the drawn view (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = ViewPosition;
            return Matrix4x4.CreateLookAt(pos, pos + ViewForward, ViewUp);
        }
    }

    /// <summary>Perspective projection for a surface of the given aspect ratio (width / height).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = Near > 0 ? Near : 0.01f;
        float far = Far > near ? Far : near + 1;
        if (!(aspect > 0)) aspect = 1;
        return Matrix4x4.CreatePerspectiveFieldOfView(EffectiveFieldOfView * MathF.PI / 180f, aspect, near, far);
    }

    /// <summary>
    /// Screen point (pixels from the top left) of a world point on a surface of <paramref name="screenSize"/>;
    /// Z is the distance in front of the camera (negative: behind it). Uses the drawn view.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(screenSize.X / screenSize.Y));
        float depth = Vector3.Dot(world - ViewPosition, ViewForward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * screenSize.X;
        float y = (0.5f - clip.Y / clip.W * 0.5f) * screenSize.Y;
        return new Vector3(x, y, depth);
    }

    /// <summary>Ray from the camera through a screen point (pixels from the top left); from the entity's pose, so a shake does not move it.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1;
        float tanHalf = MathF.Tan(EffectiveFieldOfView * MathF.PI / 360f);
        float nx = screen.X / screenSize.X * 2 - 1;
        float ny = 1 - screen.Y / screenSize.Y * 2;
        var dir = Entity.Forward + Entity.Right * (nx * tanHalf * aspect) + Entity.Up * (ny * tanHalf);
        return (Entity.Position, Vector3.Normalize(dir));
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Engine.Render.Add(this);
    /// <inheritdoc/>
    protected internal override void OnDisable() => Entity.Engine?.Render.Remove(this);
}
