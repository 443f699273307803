/*
 * Checks the loading bar against the progress of the scene operations behind it. ThreeLocations
 * builds a small loading scene whose unit loads three empty location scenes, and the main test
 * follows it frame by frame until the visual progress ends. In each frame it works out the
 * expected mean itself and compares it with the bar's fill. It also notes the fill at the start of
 * each operation, which should rise by a third each time.
 */
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.App;

public class ProgressBarTests
{
    /// <summary>A loading scene over three location scenes, a menu, and a bridge in test mode.</summary>
    private static TestHost ThreeLocations()
    {
        // The order of the builders gives the scene indices used below: 0 is the loading scene, 1
        // the menu, and 2 to 4 are A, B and C. Inserting a scene shifts them.
        var host = new TestHost([
            new DelegateSceneBuilder("0_Loading", _ =>
            {
                new SceneObject("Constant").AddComponent<Constant>();
                var o = new SceneObject("MainLoadingUnit");
                o.AddComponent<UniqueKeptObject>();
                var view = new SceneObject("LoadingView", o);
                var bar = new SceneObject("Fill", view).AddComponent<Image>();
                o.AddComponent<MainLoadingUnit>(u =>
                {
                    u.sceneIndexLoading = 0;
                    u.sceneIndexMain = 1;
                    u.sceneIndicesAdditive = [2, 3, 4];
                    u.loadingView = view;
                    u.loadProgressImage = bar;
                });
            }),
            new DelegateSceneBuilder("1_Main", _ => new SceneObject("Menu")),
            new DelegateSceneBuilder("A", _ => new SceneObject("a")),
            new DelegateSceneBuilder("B", _ => new SceneObject("b")),
            new DelegateSceneBuilder("C", _ => new SceneObject("c")),
        ]);
        host.LoadScene("0_Loading");
        return host;
    }

    [Fact]
    public void The_bar_is_the_mean_of_three_operations_and_each_finished_scene_adds_a_third()
    {
        using var host = ThreeLocations();
        host.Step(); // start: test channel "none", goNext at once
        var unit = MainLoadingUnit.Instance!;
        var bar = unit.loadProgressImage!;
        // There is a slot for each of the three scenes from the start; slots of operations not yet
        // begun may be null.
        Assert.Equal(3, unit.visualOperations.Count);
        Assert.Equal(0f, bar.FillAmount);

        var atEachStart = new List<float>();
        var seen = new HashSet<SceneOperation> { unit.visualOperations[0]! };
        atEachStart.Add(bar.FillAmount);
        float last = 0f;
        while (unit.isVisualProgress)
        {
            // The bar is computed during the frame, from the progress the operations had before it.
            var before = unit.visualOperations.Where(o => o != null).ToDictionary(o => o!, o => o!.Progress);
            host.Step();
            // The frame that ends the visual progress is not compared, since the loop's rule holds
            // only while it runs.
            if (!unit.isVisualProgress) break;
            // Dividing by 3 counts waiting scenes as 0. With the first done, the second at 0.5 and
            // the third null, the bar is (1 + 0.5 + 0) / 3 = 0.5. An operation born in this very
            // frame is not in before and adds 0 too.
            float expected = unit.visualOperations.Sum(o => o != null && before.TryGetValue(o, out var p) ? p : 0f) / 3f;
            Assert.Equal(expected, bar.FillAmount, 4);
            var newest = unit.visualOperations.LastOrDefault(o => o != null);
            // Add is true only the first time an operation is met, so its starting fill is noted
            // once.
            if (newest != null && seen.Add(newest)) atEachStart.Add(bar.FillAmount);
            Assert.True(bar.FillAmount >= last);
            last = bar.FillAmount;
        }
        Assert.True(last > 2f / 3f, "the last scene's progress never showed");

        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f }, atEachStart.ToArray(), new FloatEq());
        Assert.Equal("1_Main", host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_empty_list_shows_an_empty_bar()
    {
        using var host = ThreeLocations();
        var unit = host.Find<MainLoadingUnit>()!;
        unit.visualOperations.Clear();
        // The mean of no operations has no divisor, and the bar must read 0 here.
        Assert.Equal(0f, unit.VisualProgress);
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4f;
        /// <summary>
        /// One hash for all values, because numbers within the tolerance count as equal and equal
        /// values must share a hash.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
