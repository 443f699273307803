/*
 * Checks that components can be looked up by type and by object name, hidden objects included, and
 * that a cached lookup result does not outlive its object or its engine.
 */
using Brasswork.Engine;

namespace Brasswork.Engine.Tests.Core;

public sealed class SingletonTests
{
    private sealed class Controller : Component { }

    [Fact]
    public void Instance_is_found_once_cached_and_found_again_after_destruction()
    {
        using (var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw }))
        {
            var hidden = new SceneObject("first");
            var first = hidden.AddComponent<Controller>();
            // Hidden before the first lookup, so the lookup can only succeed by searching inactive
            // objects too.
            hidden.SetActive(false);
            Assert.Same(first, SceneSingleton<Controller>.Instance);
            var second = new SceneObject("second").AddComponent<Controller>();
            Assert.Same(first, SceneSingleton<Controller>.Instance);
            SceneObject.Destroy(hidden);
            // The step lets the destruction take effect; the next read must then drop the cached
            // first component and search again, which finds the second.
            engine.Step(0.1);
            Assert.Same(second, SceneSingleton<Controller>.Instance);
        }
        using (new Engine())
        {
            Assert.Null(SceneSingleton<Controller>.Instance); // nothing leaks from the last engine
        }
    }

    [Fact]
    public void Named_lookup_takes_the_first_match_hidden_ones_included()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var a = new SceneObject("shot");
        a.SetActive(false);
        var first = a.AddComponent<Controller>();
        new SceneObject("shot").AddComponent<Controller>();
        Assert.Same(first, NamedLookup.Find<Controller>("shot"));
        Assert.Equal(2, NamedLookup.FindAll<Controller>("shot").Count);
        // A name that no object carries gives null, not an exception.
        Assert.Null(NamedLookup.Find<Controller>("reload"));
    }
}
