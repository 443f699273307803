using Brasswork.Engine;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>Chooses which loaded location scene (the shop backdrop or a range) is the active scene.</summary>
public sealed class GameScenesController : Component
{
    public int shopSceneIndex;
    /// <summary>Location scene of each range, by range number.</summary>
    public int[] locationScenesIndices = [];
    /// <summary>Told the range number once its scene has become active.</summary>
    public List<Action<int>> OnActivateLocation = [];

    private readonly List<(long Frame, int Range)> _pending = [];

    public static GameScenesController? Instance => SceneSingleton<GameScenesController>.Instance;

    /// <summary>Makes the shop backdrop the active scene at once.</summary>
    public void ActivateShop() => Activate(shopSceneIndex);

    /// <summary>Two frames from now, makes range <paramref name="idRange"/>'s scene active, then tells the callbacks.</summary>
    public void ActivateLocation(int idRange)
    {
        if ((uint)idRange >= (uint)locationScenesIndices.Length)
        {
            Log.Error($"There is no range {idRange}; {locationScenesIndices.Length} ranges are known");
            return;
        }
        _pending.Add((Engine.Current.Time.FrameCount + 2, idRange));
    }

    /// <summary>The same as <see cref="ActivateLocation"/>: range <paramref name="idRange"/> becomes active two frames from now.</summary>
    public void WaitActivateLocationCallback(int idRange) => ActivateLocation(idRange);

    protected override void Update()
    {
        if (_pending.Count == 0) return;
        long frame = Engine.Current.Time.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var (due, range) = _pending[i];
            if (due > frame) continue;
            _pending.RemoveAt(i--);
            if (!Activate(locationScenesIndices[range])) continue;
            // A copy: a callback may subscribe or unsubscribe.
            foreach (var callback in OnActivateLocation.ToArray()) callback(range);
        }
    }

    private static bool Activate(int buildIndex)
    {
        var scenes = Engine.Current.Scenes;
        var scene = scenes.GetSceneByBuildIndex(buildIndex);
        if (scene == null)
        {
            Log.Error($"Location scene #{buildIndex} is not loaded");
            return false;
        }
        scenes.SetActiveScene(scene);
        return true;
    }
}
