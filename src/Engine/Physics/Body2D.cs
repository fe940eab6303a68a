using System.Numerics;

namespace FortDefence.Engine;

/// <summary>
/// A flat body that falls and can be pushed: what makes damage numbers jump and drop.
/// Velocity and gravity are in canvas units, y pointing down, so gravity pulls towards +Y.
/// It moves the object's <see cref="UiRect"/> when it has one, otherwise its local X and Y.
/// </summary>
public sealed class Body2D : Component
{
    public const float Gravity = 980f;

    private UiRect? rect;

    public Vector2 Velocity { get; set; }

    /// <summary>Multiplies <see cref="Gravity"/>; 0 floats.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Moves on real time, so it goes on while the game is slowed or paused.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>An instant push: adds to the velocity at once.</summary>
    public void AddImpulse(Vector2 impulse) => Velocity += impulse;

    protected internal override void Update()
    {
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        Velocity += new Vector2(0f, Gravity * GravityScale * dt);
        var step = Velocity * dt;
        if (!rect.IsAlive())
        {
            rect = GetComponent<UiRect>();
        }
        if (rect != null)
        {
            rect.AnchoredPosition += step;
        }
        else
        {
            Transform.LocalPosition += new Vector3(step.X, step.Y, 0f);
        }
    }
}
