using FortDefence.Engine;

namespace FortDefence.Game.Screens;

/// <summary>The battle's looks: the crystal flask that mirrors the stock, and the door's smoke.</summary>
public sealed class VFXManagerScript : Component
{
    public const string FillAmountProperty = "_FillAmount";

    // Set in the scene.
    public Material? fiole_fluide_mat_;
    public ParticleSystem? smokeDoor_PartEff_;

    private float beginFluideVolume_;
    private float targetFluideVolume_;
    private float fluideRange_ = 1f;

    public float beginFluideVolume => beginFluideVolume_;
    public float targetFluideVolume => targetFluideVolume_;
    public float fluideRange => fluideRange_;

    /// <summary>
    /// The flask's value runs backwards, 0 for a full stock and 1 for an empty one. A change during a
    /// slide starts from the previous target, not from what is shown.
    /// </summary>
    public void SetFluideVolume(float currCount, float maxCount)
    {
        beginFluideVolume_ = targetFluideVolume_;
        targetFluideVolume_ = maxCount != 0f ? 1f - currCount / maxCount : 1f;
        fluideRange_ = 1f;
    }

    public void PlayParticleSystemDoorSmoke()
    {
        if (smokeDoor_PartEff_.IsAlive())
        {
            smokeDoor_PartEff_!.Play();
        }
    }

    protected override void Update()
    {
        bool wasSliding = fluideRange_ > 0f;
        fluideRange_ -= 2f * Time.DeltaTime;
        if (fiole_fluide_mat_ == null)
        {
            return;
        }
        if (fluideRange_ > 0f)
        {
            fiole_fluide_mat_.SetFloat(FillAmountProperty, targetFluideVolume_ + (beginFluideVolume_ - targetFluideVolume_) * fluideRange_);
        }
        else if (wasSliding)
        {
            // The frame that ends the slide lands on the target itself.
            fiole_fluide_mat_.SetFloat(FillAmountProperty, targetFluideVolume_);
        }
    }
}
