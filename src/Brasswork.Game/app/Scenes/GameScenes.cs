using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>The game's scenes in build order; their build indices author the loading and location fields.</summary>
public static class GameScenes
{
    public const string LoadingSceneName = "0_Loading";
    public const string MainSceneName = "1_Main";
    public const string GameSceneName = "2_Game";
    public const string ShopSceneName = "3_Shop";
    public const int RangeCount = 5;

    public const int Loading = 0;
    public const int Main = 1;
    public const int Game = 2;
    public const int Shop = 3;
    public const int FirstRange = 4;

    public static string RangeSceneName(int range) => $"{FirstRange + range}_Range{range}";

    /// <summary>Build index of each range's scene, by range number.</summary>
    public static int[] RangeScenes()
    {
        var indices = new int[RangeCount];
        for (int i = 0; i < RangeCount; i++) indices[i] = FirstRange + i;
        return indices;
    }

    /// <summary>The location scenes in load order: the shop backdrop, then every range.</summary>
    public static int[] LocationScenes() => [Shop, .. RangeScenes()];

    public static List<SceneBuilder> BuildList()
    {
        var list = new List<SceneBuilder>
        {
            new LoadingSceneBuilder(),
            new MainSceneBuilder(),
            new GameSceneBuilder(),
            new ShopSceneBuilder(),
        };
        for (int i = 0; i < RangeCount; i++)
            list.Add(new RangeSceneBuilder(i));
        return list;
    }
}
