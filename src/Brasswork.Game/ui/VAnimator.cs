using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Game.UI;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// A sprite-frame animation on an image, each frame held for a random time between its bounds.
/// With a loop count it fades out and hides itself after that many passes; 0 loops forever.
/// </summary>
public sealed class VAnimator : Component
{
    /// <summary>Fade-out time at the end of the last loop, and the wait before hiding.</summary>
    public const float FADE_TIME = 0.2f;

    // A frame of no time would make the schedule fire over and over within one frame.
    private const float MIN_FRAME_TIME = 0.001f;

    public struct Frame
    {
        public Sprite? sprite;
        public float timeMin;
        public float timeMax;

        public Frame(Sprite? sprite, float timeMin, float timeMax)
        {
            this.sprite = sprite;
            this.timeMin = timeMin;
            this.timeMax = timeMax;
        }
    }

    /// <summary>Source of the frame times in the running engine; tests seed it.</summary>
    internal static Random random
    {
        get => GameServices.Of<AnimatorService>().Random;
        set => GameServices.Of<AnimatorService>().Random = value ?? new Random();
    }

    public int loopCount;
    public Image? image;
    public List<Frame> frameList = [];
    public int currentFrame;
    public int currentLoopCount;
    [NonSerialized] public SubscriptionBag? dis;

    [NonSerialized] private TweenHandle _fade;
    [NonSerialized] private Func<Color>? _getColor;
    [NonSerialized] private Action<Color>? _setColor;

    protected override void OnEnable()
    {
        dis?.Dispose();
        dis = new SubscriptionBag();
        image ??= SceneObject.GetComponent<Image>();
        currentFrame = 0;
        currentLoopCount = 0;
        _fade.Kill();
        if (image == null)
        {
            Log.Error($"VAnimator on {Name} has no image to animate");
            return;
        }
        image.Color = Color.White;
        PlayAnima();
    }

    protected override void OnDisable() => dis?.Dispose();

    /// <summary>Shows the current frame and schedules the next one.</summary>
    public void PlayAnima()
    {
        if (image == null || dis == null || dis.IsDisposed) return;
        if (frameList.Count == 0)
        {
            Log.Error($"VAnimator on {Name} has no frames");
            return;
        }
        if (currentFrame < 0 || currentFrame >= frameList.Count) currentFrame = 0;
        var frame = frameList[currentFrame];
        image.Sprite = frame.sprite;
        dis.Clear();
        Observable.Timer(TimeSpan.FromSeconds(FrameTime(frame)), EngineCore.Current.GameTime)
            .Subscribe(this, static (_, self) => self.NextFrame())
            .AddTo(dis);
    }

    /// <summary>Cancels the pending step.</summary>
    public void StopAnima() => dis?.Clear();

    private static float FrameTime(in Frame f)
    {
        float lo = float.IsFinite(f.timeMin) ? f.timeMin : 0f;
        float hi = float.IsFinite(f.timeMax) ? f.timeMax : lo;
        if (hi < lo) (lo, hi) = (hi, lo);
        float t = lo + (float)random.NextDouble() * (hi - lo);
        return Math.Max(MIN_FRAME_TIME, t);
    }

    private void NextFrame()
    {
        if (IsDestroyed || image == null) return;
        currentFrame++;
        if (currentFrame >= frameList.Count)
        {
            currentFrame = 0;
            currentLoopCount++;
            if (loopCount != 0 && currentLoopCount >= loopCount)
            {
                FadeOut();
                return;
            }
        }
        PlayAnima();
    }

    private void FadeOut()
    {
        var img = image!;
        _getColor ??= () => image!.Color;
        _setColor ??= c => image!.Color = c;
        _fade = Tweens.To(_getColor, _setColor, img.Color with { A = 0f }, FADE_TIME).SetTarget(this);
        dis!.Clear();
        Observable.Timer(TimeSpan.FromSeconds(FADE_TIME), EngineCore.Current.GameTime)
            .Subscribe(this, static (_, self) => { if (!self.IsDestroyed) self.SceneObject.SetActive(false); })
            .AddTo(dis);
    }
}
