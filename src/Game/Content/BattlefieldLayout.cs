using System.Numerics;

namespace FortDefence.Game.Content;

/// <summary>
/// Where things stand on the battlefield. Enemies come out of the spawn box on the far side
/// (z from −6 to −5) and walk towards the fort wall, which runs across the field at
/// <see cref="WallZ"/> with the door in a gap at x = 0; the status target stands behind the door.
/// The camera sits behind the wall, high, so that every point of the field is within 10 units of
/// it: the spell bar aims with a ray of that length.
/// </summary>
public static class BattlefieldLayout
{
    public const float FieldHalfWidth = 3.6f;

    /// <summary>The field runs from the wall (near the camera) to beyond the spawn box (far).</summary>
    public const float FieldNear = WallZ;
    public const float FieldFar = -6.4f;

    /// <summary>The ground goes on behind the wall, under the fort.</summary>
    public const float GroundBehind = 2.9f;

    public const float WallZ = 1.0f;
    public const float WallHeight = 0.9f;
    public const float WallThickness = 0.35f;
    public const float DoorWidth = 0.9f;

    /// <summary>The door's collider is a little deeper than the footprint that stops the walkers, so a walker stopped by the door touches it.</summary>
    public const float DoorColliderDepth = 0.4f;
    public const float DoorFootprintDepth = 0.25f;

    /// <summary>The magic area covers the field from the wall to its far edge, where the magic wall stands.</summary>
    public const float MagicAreaFar = -4.7f;

    public static readonly Vector3 DoorPosition = new(0f, 0f, WallZ);
    public static readonly Vector3 StatusTargetPosition = new(0f, 0f, 2.0f);
    public static readonly Vector3 TowerPosition = new(-2.55f, 0f, 0.15f);
    public const float TowerRange = 3.0f;
    public static readonly Vector3 ForgePosition = new(2.75f, 0f, -0.75f);
    public static readonly Vector3 ForgeDropOffset = new(-0.5f, 0f, -0.15f);
    public static readonly Vector3[] MinerPosts =
    {
        new(2.0f, 0f, -0.35f),
        new(2.35f, 0f, -1.5f),
        new(3.2f, 0f, -1.45f),
    };

    public static readonly Vector3 CameraPosition = new(0f, 4.2f, 1.8f);
    /// <summary>
    /// Framed so that the door and the ground in front of it stand above the ad banner's strip at the
    /// bottom edge, and the far end where the enemies come out below its strip at the top.
    /// </summary>
    public static readonly Vector3 CameraLookAt = new(0f, 0f, -1.1f);
    public const float CameraFieldOfView = 68f;
}
