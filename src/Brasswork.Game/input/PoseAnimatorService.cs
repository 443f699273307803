namespace Brasswork.Game.Controls;

/// <summary>
/// Every <see cref="VStateAnimator"/> made in one engine, active or not, in creation order. The
/// animators are driven by name every frame while a trigger is held, so the search walks this
/// list and allocates nothing.
/// </summary>
public sealed class PoseAnimatorService
{
    private readonly List<VStateAnimator> _all = [];

    internal void Add(VStateAnimator animator) => _all.Add(animator);

    /// <summary>The live animators (destroyed ones are dropped first).</summary>
    public List<VStateAnimator> All
    {
        get
        {
            for (int i = _all.Count - 1; i >= 0; i--)
                if (_all[i].IsDestroyed) _all.RemoveAt(i);
            return _all;
        }
    }
}
