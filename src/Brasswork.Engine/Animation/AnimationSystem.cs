namespace Brasswork.Engine;

/// <summary>
/// Drives every enabled <see cref="Animator"/> once per frame in the update phase (after the
/// components' Update, so triggers set there play in the same frame). Animators disabled during
/// the pass leave a hole that is closed afterwards; ones enabled during it start next frame.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<Animator?> _animators = [];
    private int _holes;
    private bool _iterating;
    private Engine? _engine = Engine.CurrentOrNull;

    public int Order => 100;
    public int Count => _animators.Count - _holes;

    internal void Register(Animator animator)
    {
        if (animator._systemSlot >= 0) return;
        animator._systemSlot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        int slot = animator._systemSlot;
        if (slot < 0 || slot >= _animators.Count || !ReferenceEquals(_animators[slot], animator)) return;
        _animators[slot] = null;
        animator._systemSlot = -1;
        _holes++;
        Compact();
    }

    public void Update()
    {
        var time = (_engine ??= Engine.Current).Time;
        float scaled = time.GameDelta;
        float real = time.UnscaledDeltaTime;
        int n = _animators.Count;
        _iterating = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a == null) continue;
                try { a.Tick(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? real : scaled); }
                catch (Exception ex) when (_engine.ExceptionPolicy == ExceptionPolicy.Log)
                {
                    Log.Error($"{ex.GetType().Name} in Animator on '{a.SceneObject.Name}': {ex.Message}");
                }
            }
        }
        finally
        {
            _iterating = false;
            Compact();
        }
    }

    private void Compact()
    {
        if (_iterating || _holes == 0) return;
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a == null) continue;
            _animators[w] = a;
            a._systemSlot = w;
            w++;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }
}
