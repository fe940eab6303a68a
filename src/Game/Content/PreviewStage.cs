using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Spells;

namespace FortDefence.Game.Content;

/// <summary>
/// A spot far from the menu's view where a model turns for a screen's preview, and the camera that
/// draws only the preview layer there into a texture the screen shows. The grimoire and the armory
/// each have one, at spots of their own. The camera starts switched off: its screen turns it on.
/// </summary>
public static class PreviewStage
{
    public const int TextureSize = 512;

    public static (GameObject Spot, GameObject Camera, RenderTexture Texture) Build(
        World world, string spotName, string cameraName, Vector3 spot, Vector3 eye, Vector3 lookAt, Color background, float fieldOfView = 40f)
    {
        ArgumentNullException.ThrowIfNull(world);
        var spotObj = world.CreateObject(spotName);
        spotObj.Layer = SpellEffects.PreviewLayer;
        spotObj.Transform.Position = spot;
        var camObj = world.CreateObject(cameraName);
        camObj.Transform.Position = spot + eye;
        camObj.Transform.LookAt(spot + lookAt);
        var texture = new RenderTexture(TextureSize, TextureSize);
        camObj.AddComponent(new Camera
        {
            FieldOfView = fieldOfView,
            TargetTexture = texture,
            Layers = new HashSet<int> { SpellEffects.PreviewLayer },
            ClearColor = background,
        });
        camObj.SetActive(false);
        return (spotObj, camObj, texture);
    }

    /// <summary>Puts a model and everything under it on the preview layer, so only the preview camera draws it.</summary>
    public static void SetLayer(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
        {
            SetLayer(child.GameObject, layer);
        }
    }
}
