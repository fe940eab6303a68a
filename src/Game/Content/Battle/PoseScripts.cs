using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Content.Battle;

/// <summary>
/// Poses a unit's model from its animation state: a bob and a stride while it runs, a lunge with the
/// weapon arm on "Attack", a collapse on "Destruction_Golem". Lives on the "Model" child, next to the
/// animation controller.
/// </summary>
public sealed class UnitPoseScript : Component
{
    public const float AttackLength = 0.35f;
    public const float DeathLength = 0.9f;

    // Pivots, set by the model builder. Arms and legs turn about their shoulder or hip.
    public Transform? leftArm;
    public Transform? rightArm;
    public Transform? leftLeg;
    public Transform? rightLeg;

    /// <summary>The float parameter that says the unit runs ("isRun" for units, "range" for miners).</summary>
    public string runParameter = "isRun";
    public float stride = 10f;
    public float bob = 0.035f;
    public float lunge = 0.12f;
    public float swing = 75f;

    private Animator? anim_;
    private NavMeshAgent? agent_;
    private Transform transform_ = null!;
    private Vector3 basePosition_;
    private Vector3 baseScale_;
    private float phase_;
    private float runWeight_;
    private bool wasDying_;
    private bool moved_;

    /// <summary>How far the model is lifted or lowered this frame (visible in checks).</summary>
    public Vector3 offset => Transform.LocalPosition - basePosition_;

    protected override void Awake()
    {
        transform_ = Transform;
        anim_ = GetComponent<Animator>();
        agent_ = GetComponentInParent<NavMeshAgent>();
        basePosition_ = transform_.LocalPosition;
        baseScale_ = transform_.LocalScale;
        if (anim_ != null)
        {
            anim_.SetStateLength("Attack", AttackLength);
            anim_.SetStateLength("Destruction_Golem", DeathLength);
        }
    }

    protected override void LateUpdate()
    {
        var anim = anim_;
        if (anim == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        var state = anim.CurrentState;
        bool dying = state == "Destruction_Golem";
        bool running = !dying && (anim.GetFloat(runParameter) > 0.5f
            || (agent_ != null && agent_.Velocity.LengthSquared() > 0.0025f));
        runWeight_ = Math.Clamp(runWeight_ + (running ? dt : -dt) * 6f, 0f, 1f);
        if (runWeight_ > 0f)
        {
            phase_ += dt * stride;
        }
        bool attacking = state == "Attack" && anim.StateTime < AttackLength;
        float attack = attacking ? MathF.Sin(MathF.PI * anim.StateTime / AttackLength) : 0f;
        bool posed = !(runWeight_ <= 0f && attack == 0f && !moved_);
        // Standing still, the stride's sine is only weighed by zero, and only its size is used: no sine.
        float s = posed || !float.IsFinite(phase_) ? MathF.Sin(phase_) * runWeight_ : 0f;
        var position = basePosition_ + new Vector3(0f, MathF.Abs(s) * bob, 0f);
        float armSwing = -s * 30f;
        if (attacking)
        {
            position.Z += lunge * attack;
        }
        var rotation = Quaternion.Identity;
        var scale = baseScale_;
        if (dying)
        {
            float t = Math.Clamp(anim.StateTime / DeathLength, 0f, 1f);
            float ease = t * t * (3f - 2f * t);
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ease * 1.35f);
            position.Y -= ease * 0.25f * baseScale_.Y;
            scale = baseScale_ * (1f - 0.55f * ease);
        }
        var transform = transform_;
        // Only what moved is set: a change makes every part below work out its world place again.
        if (position != transform.LocalPosition)
        {
            transform.LocalPosition = position;
        }
        if (dying || wasDying_)
        {
            transform.LocalRotation = rotation;
            transform.LocalScale = scale;
            wasDying_ = dying;
        }
        if (!posed)
        {
            return;
        }
        moved_ = runWeight_ > 0f || attack != 0f;
        // A limb turned the other way is the same turn conjugated, to the bit: half the sines.
        var leg = About(s * 32f);
        Turn(leftLeg, leg);
        Turn(rightLeg, Quaternion.Conjugate(leg));
        var arm = About(-armSwing);
        Turn(leftArm, arm);
        float right = armSwing - swing * attack;
        Turn(rightArm, BitConverter.SingleToInt32Bits(right) == BitConverter.SingleToInt32Bits(armSwing) ? Quaternion.Conjugate(arm) : About(right));
    }

    private static Quaternion About(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    private static void Turn(Transform? pivot, Quaternion rotation)
    {
        if (pivot != null)
        {
            pivot.LocalRotation = rotation;
        }
    }
}

/// <summary>Shakes the door on "Hit_EnterDoor", throws dust, and lays it flat once "isOpen" is set.</summary>
public sealed class DoorPoseScript : Component
{
    public const float HitLength = 0.4f;
    public const float FallLength = 0.7f;

    public ParticleSystem? dust;

    private Animator? anim_;
    private Vector3 basePosition_;
    private int lastPlayCount_;
    private float fall_;

    /// <summary>0 standing, 1 lying on the ground.</summary>
    public float fallen => fall_;

    protected override void Awake()
    {
        anim_ = GetComponent<Animator>();
        basePosition_ = Transform.LocalPosition;
        anim_?.SetStateLength("Hit_EnterDoor", HitLength);
    }

    protected override void LateUpdate()
    {
        if (anim_ == null)
        {
            return;
        }
        if (anim_.PlayCount != lastPlayCount_ || (anim_.GetBool("isOpen") && fall_ == 0f))
        {
            lastPlayCount_ = anim_.PlayCount;
            dust?.Play();
        }
        var position = basePosition_;
        float lean = 0f;
        if (anim_.CurrentState == "Hit_EnterDoor" && anim_.StateTime < HitLength)
        {
            float fade = 1f - anim_.StateTime / HitLength;
            float wobble = MathF.Sin(anim_.StateTime * 70f) * fade;
            position.X += wobble * 0.035f;
            lean = wobble * 5f;
        }
        if (anim_.GetBool("isOpen"))
        {
            fall_ = Math.Min(1f, fall_ + Time.DeltaTime / FallLength);
            lean = 0f;
        }
        // Falls outwards, onto the field, pivoting on its bottom edge.
        float angle = -(lean + 88f * fall_ * fall_);
        Transform.LocalPosition = position;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathF.PI / 180f);
    }
}

/// <summary>Shakes the camera while its controller plays "Shaking_Camera" or "MegaShaking_Camera".</summary>
public sealed class CameraShakeScript : Component
{
    public const float ShakeLength = 0.35f;
    public const float MegaShakeLength = 0.9f;

    private Animator? anim_;
    private Vector3 basePosition_;

    protected override void Awake()
    {
        anim_ = GetComponent<Animator>();
        basePosition_ = Transform.Position;
        if (anim_ != null)
        {
            anim_.UnscaledTime = true;
            anim_.SetStateLength("Shaking_Camera", ShakeLength);
            anim_.SetStateLength("MegaShaking_Camera", MegaShakeLength);
        }
    }

    /// <summary>How far the camera is from its rest this frame.</summary>
    public float shakeOffset => Vector3.Distance(Transform.Position, basePosition_);

    protected override void LateUpdate()
    {
        if (anim_ == null)
        {
            return;
        }
        float amplitude = 0f;
        float t = anim_.StateTime;
        if (anim_.CurrentState == "Shaking_Camera" && t < ShakeLength)
        {
            amplitude = 0.035f * (1f - t / ShakeLength);
        }
        else if (anim_.CurrentState == "MegaShaking_Camera" && t < MegaShakeLength)
        {
            amplitude = 0.12f * (1f - t / MegaShakeLength);
        }
        if (amplitude <= 0f)
        {
            Transform.Position = basePosition_;
            return;
        }
        float time = (float)Time.UnscaledTotalTime;
        var offset = Transform.Right * MathF.Sin(time * 53f) + Transform.Up * MathF.Sin(time * 71f + 1.3f);
        Transform.Position = basePosition_ + offset * amplitude;
    }
}

/// <summary>Turns and floats a crystal lying on the field so it catches the eye.</summary>
public sealed class CrystalSpinScript : Component
{
    private static readonly Quaternion Tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);

    private Transform transform_ = null!;
    private Vector3 basePosition_;
    private float time_;

    protected override void Awake()
    {
        transform_ = Transform;
        basePosition_ = transform_.LocalPosition;
    }

    protected override void Update()
    {
        time_ += Time.DeltaTime;
        var transform = transform_;
        transform.LocalRotation = Transform.Yaw(time_ * 90f) * Tilt;
        transform.LocalPosition = basePosition_ + new Vector3(0f, 0.04f * MathF.Sin(time_ * 3f), 0f);
    }
}

/// <summary>Removes a passing effect once it has played.</summary>
public sealed class TimedDestroyScript : Component
{
    public float lifeTime = 1f;

    protected override void Awake() => Destroy(GameObject, lifeTime);
}

/// <summary>Makes a glowing part pulse (the magic wall, the forge's mouth).</summary>
public sealed class GlowPulseScript : Component
{
    public float minEmission = 0.3f;
    public float maxEmission = 0.8f;
    public float frequency = 1.5f;

    private MeshRenderer? renderer_;
    private float time_;

    protected override void Awake()
    {
        renderer_ = GetComponent<MeshRenderer>();
        if (renderer_ != null)
        {
            Models.OwnMaterial(renderer_);
        }
    }

    protected override void Update()
    {
        if (renderer_ == null)
        {
            return;
        }
        time_ += Time.DeltaTime;
        float k = 0.5f + 0.5f * MathF.Sin(time_ * frequency * MathF.Tau);
        renderer_.Material.Emission = minEmission + (maxEmission - minEmission) * k;
    }
}

/// <summary>Starts its music each time its object is switched on (the wave manager switches the music objects).</summary>
public sealed class MusicOnEnableScript : Component
{
    protected override void OnEnable() => GetComponent<AudioSource>()?.Play();
}
