using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>Keeps single objects alive across scene loads and remembers them.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Objects of the running engine kept alive across scene loads, in registration order.</summary>
    public static List<SceneObject> ddolObjects => GameServices.Of<AppService>().KeptObjects;

    /// <summary>
    /// Keeps <paramref name="go"/> alive across scene loads. With <paramref name="preventCopiesWithSameName"/>,
    /// a later object named like a live kept one destroys itself instead.
    /// </summary>
    /// <returns>False when <paramref name="go"/> was a copy and is being destroyed.</returns>
    public static bool KeepAcrossLoads(this SceneObject go, bool preventCopiesWithSameName)
    {
        var ddolObjects = SceneObjectExtensions.ddolObjects;
        ddolObjects.RemoveAll(static o => !AppObjects.IsLive(o));
        if (preventCopiesWithSameName)
        {
            foreach (var kept in ddolObjects)
            {
                if (kept == go || kept.Name != go.Name) continue;
                SceneObject.Destroy(go);
                return false;
            }
        }
        SceneObject.DontDestroyOnLoad(go);
        if (!ddolObjects.Contains(go)) ddolObjects.Add(go);
        return true;
    }

    /// <summary>Destroys a kept object and forgets it.</summary>
    public static void Destroy(this SceneObject? go)
    {
        if (go == null) return;
        Brasswork.Engine.Engine.CurrentOrNull?.Get<AppService>().KeptObjects.Remove(go);
        SceneObject.Destroy(go);
    }
}

/// <summary>Keeps its object alive across scene loads; a later object of the same name removes itself.</summary>
public sealed class UniqueKeptObject : Component
{
    protected override void Awake() => SceneObject.KeepAcrossLoads(true);
}

/// <summary>Removes its object as soon as it is created (advert banners have no place on this platform).</summary>
public sealed class AdsBannerDestroy : Component
{
    protected override void Awake() => SceneObject.Destroy(SceneObject);
}
