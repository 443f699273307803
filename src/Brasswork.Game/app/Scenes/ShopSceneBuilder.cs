using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Scenes;

namespace Brasswork.Game.App;

/// <summary>
/// "3_Shop": the showroom the edit mode's weapon floats in, around the holder's place. Its root is shown
/// only while the shop is the active location; the room's ambient light goes on with it.
/// </summary>
public sealed class ShopSceneBuilder : SceneBuilder
{
    public const string RootName = "ShopBackdrop";

    public override string Name => GameScenes.ShopSceneName;

    public override void Build(Scene scene)
    {
        var engine = Brasswork.Engine.Engine.Current;
        var root = new SceneObject(RootName);
        Showroom.Build(root.Transform, engine.Get<MaterialLibrary>());
        root.AddComponent<ShopAmbience>();
        new SceneObject(RootName + "_Activator").AddComponent<SceneActivator>(a => a.sceneObjects = [root]);
    }
}

/// <summary>Puts the showroom's ambient light and surroundings in the render settings each time the shop shows.</summary>
public sealed class ShopAmbience : Component
{
    protected override void OnEnable() => Showroom.ApplySettings(Brasswork.Engine.Engine.Current.Get<RenderSettings>());
}
