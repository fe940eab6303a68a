using FortDefence.Engine;

namespace FortDefence.Game.Content.Hud;

/// <summary>
/// The flask's "shader": the fluid image shows 1 − "_FillAmount" of the material, so 0 is a full
/// flask and 1 an empty one.
/// </summary>
public sealed class FlaskFluidLook : Component
{
    public Material? material_;
    public UiImage? fluid_;

    protected override void LateUpdate()
    {
        if (material_ != null && fluid_ != null)
        {
            fluid_.FillAmount = Math.Clamp(1f - material_.GetFloat("_FillAmount"), 0f, 1f);
        }
    }
}

/// <summary>The door icon's "shader": intact while "Boolean_8EDCD786" is 0, fallen once it is 1.</summary>
public sealed class DoorIconLook : Component
{
    public Material? material_;
    public UiImage? icon_;
    public Sprite? intact_;
    public Sprite? fallen_;

    protected override void LateUpdate()
    {
        if (material_ != null && icon_ != null)
        {
            icon_.Sprite = material_.GetFloat("Boolean_8EDCD786") >= 0.5f ? fallen_ : intact_;
        }
    }
}
