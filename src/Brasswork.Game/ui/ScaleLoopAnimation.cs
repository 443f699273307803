using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Game.UI;

/// <summary>Pulses the object's scale between two sizes, back and forth, for as long as the object lives.</summary>
public sealed class ScaleLoopAnimation : Component
{
    public Vector3 startScale = Vector3.One;
    public Vector3 endScale = new(1.1f);
    public float loopTime = 1f;

    [NonSerialized] private TweenHandle _loop;

    public TweenHandle Loop => _loop;

    protected override void Start()
    {
        Transform.LocalScale = startScale;
        _loop = Transform.ScaleTo(endScale, loopTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy() => _loop.Kill();
}
