using System.Numerics;

namespace FortDefence.Game.Content;

/// <summary>
/// Where things stand on the battlefield. The camera sits so that every point of the field is
/// within 10 units of it: the spell bar aims with a ray of that length.
/// </summary>
public static class BattlefieldLayout
{
    /// <summary>The field enemies cross runs from the wall (near) to the spawn side (far).</summary>
    public const float FieldHalfWidth = 3.8f;
    public const float FieldNear = WallZ;
    public const float FieldFar = 4.6f;

    /// <summary>The ground also runs under the fort, behind the wall.</summary>
    public const float GroundNear = -4f;

    /// <summary>The fort wall runs along X at this Z; the door stands in a gap at X = 0.</summary>
    public const float WallZ = -2.0f;
    public const float WallHeight = 0.9f;
    public const float WallThickness = 0.35f;
    public const float DoorWidth = 0.9f;

    public static readonly Vector3 DoorPosition = new(0f, 0f, WallZ);
    public static readonly Vector3 StatusTargetPosition = new(0f, 0f, -3.0f);
    public static readonly Vector3 CameraPosition = new(0f, 5.6f, -2.6f);
    public static readonly Vector3 CameraLookAt = new(0f, 0f, 1.0f);
    public const float CameraFieldOfView = 60f;
}
