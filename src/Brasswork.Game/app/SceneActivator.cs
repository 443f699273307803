using Brasswork.Engine;
using R3;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>Shows a location scene's objects only while that scene is the active one.</summary>
public sealed class SceneActivator : Component
{
    public SceneObject[] sceneObjects = [];

    private Scene? _scene;
    private bool _shown;

    public bool IsShown => _shown;

    protected override void Start()
    {
        _scene = SceneObject.Scene;
        var scenes = Engine.Current.Scenes;
        _shown = false;
        SetShown(false);
        scenes.ActiveSceneChanged
            .Subscribe(this, static (change, self) => self.OnActiveSceneChanged(change.Current))
            .AddTo(this);
        // Already active when it starts (a scene loaded as the active one): show it now.
        OnActiveSceneChanged(scenes.ActiveScene);
    }

    private void OnActiveSceneChanged(Scene current)
    {
        bool active = _scene != null && current.BuildIndex == _scene.BuildIndex;
        if (active == _shown) return;
        _shown = active;
        SetShown(active);
    }

    private void SetShown(bool shown)
    {
        foreach (var o in sceneObjects)
            if (o != null && !o.IsDestroyed) o.SetActive(shown);
    }
}
