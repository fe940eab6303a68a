using FortDefence.Engine;
using FortDefence.Game.Ads;

namespace FortDefence.Game.Content.Hud;

/// <summary>The two ad managers, on one object; copies made by a later scene remove themselves.</summary>
public static class AdsContent
{
    public const string ObjectName = "AdsManagers";

    public static void Build(World world)
    {
        var obj = world.CreateObject(ObjectName);
        obj.AddComponent(new AdmobManagerHandlerScript());
        obj.AddComponent(new VideoAdsManagerHandlerScript());
    }
}
