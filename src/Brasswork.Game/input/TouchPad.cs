using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.Progress;
using R3;

namespace Brasswork.Game.Controls;

/// <summary>The press and release streams shared by every view pad of one engine.</summary>
public sealed class TouchPadService
{
    public EventStream<PointerEventData> Down { get; } = new();
    public EventStream<PointerEventData> Up { get; } = new();
}

/// <summary>
/// The edit-mode view pad: one finger orbits <see cref="trans"/> around <see cref="pointViewTrans"/>
/// (yaw free, pitch within ±<c>constraints.y</c>), two fingers pinch to zoom, the optional buttons
/// zoom in steps, a flick keeps turning for a second, and the camera springs back to its start pose
/// <see cref="returnCameraTime"/> seconds after the last drag. Single-finger presses and releases go
/// out on <see cref="onDownPointer"/> and <see cref="onUpPointer"/> for the mode controller.
/// On the desktop the wheel reaches the pinch as a short synthetic two-finger pinch.
/// </summary>
public sealed class TouchPad : Component
{
    /// <summary>Below this the release counts as "at once": the flick spins at full strength, never by 0/0.</summary>
    public const float MIN_DRAG_TIME = 0.001f;
    public const float ZOOM_ANIM_TIME = 0.2f;
    public const float START_FOV = 25f;

    public static EventStream<PointerEventData> onDownPointer => GameServices.Of<TouchPadService>().Down;
    public static EventStream<PointerEventData> onUpPointer => GameServices.Of<TouchPadService>().Up;

    public Camera? cam;
    public Transform? trans;
    public Transform? pointViewTrans;
    public float kSensitivity = 5f;
    public float returnCameraTime = 10f;
    /// <summary>y: the pitch limit in degrees; x is not used.</summary>
    public Vector2 constraints = new(0f, 60f);
    public Vector3 startPos;
    public Vector3 startRot;
    public Vector3 offset;
    public bool isOffset;
    public Button? zoomUpBtn;
    public Button? zoomDownBtn;
    public float zoomStepButton = 1f;
    public float zoomStepTouch = 0.1f;
    public float minZoom = 7f;
    public float defaultZoom = 18f;
    public float maxZoom = 30f;
    public Image? image;

    public float distance = 18f;
    public float rotYAxis;
    public float rotXAxis;
    public Vector3 dragPointV3;
    public Vector3 pointV3;
    public Vector3 deltaDragV3;
    public float dragTime;
    public Vector2[] currentPosV2 = new Vector2[2];
    public Vector2[] oldPosV2 = new Vector2[2];

    [NonSerialized] public SubscriptionBag disTimer = new();
    [NonSerialized] public SubscriptionBag dis = new();
    [NonSerialized] public TweenHandle inertiaTween;
    [NonSerialized] public TweenHandle offsetMoveTween;
    [NonSerialized] public TweenHandle offsetRotTween;
    [NonSerialized] public TweenHandle camFieldTween;

    [NonSerialized] private SubscriptionBag _subs = new();
    [NonSerialized] private TweenHandle _zoomMove, _zoomRot;
    [NonSerialized] private double _lastDragStepTime;
    [NonSerialized] private int _lastDragPointer = int.MinValue;
    [NonSerialized] private Action<float>? _inertiaStep;
    [NonSerialized] private bool _warnedPointerCamera, _warnedPivot, _warnedNoSetting, _warnedNoCamera, _warnedLimit;

    /// <summary>The pitch limit in use: a limit of 0 or less (or not finite) holds the pitch level.</summary>
    private float PitchLimit
    {
        get
        {
            float y = constraints.Y;
            if (float.IsFinite(y) && y > 0f) return y;
            if (!_warnedLimit) Log.Warning($"TouchPad {Name}: pitch limit {y} is not a positive angle; the pitch stays level");
            _warnedLimit = true;
            return 0f;
        }
    }

    private Vector3 Pivot
    {
        get
        {
            if (pointViewTrans != null && !pointViewTrans.SceneObject.IsDestroyed) return pointViewTrans.Position;
            if (!_warnedPivot) Log.Warning($"TouchPad {Name}: no pivot (pointViewTrans); the camera orbits the world origin");
            _warnedPivot = true;
            return Vector3.Zero;
        }
    }

    private Vector3 Offset => isOffset ? offset : Vector3.Zero;

    private static int PressedCount => GameServices.Of<UiSystem>().PressedPointerCount;

    protected override void Awake()
    {
        distance = defaultZoom;
    }

    protected override void OnEnable()
    {
        cam ??= Camera.Main;
        image ??= GetComponent<Image>();
        trans ??= cam?.Transform;
        if (trans == null) Log.Warning($"TouchPad {Name}: no camera to orbit (trans and cam are unset and there is no main camera)");
        if (image == null) Log.Warning($"TouchPad {Name}: no touch surface (image); the pad reacts to no touches");

        if (PadCamera is { } c) c.FieldOfView = START_FOV;
        AlignWeaponFov();
        GoStart(true, 0f);

        _subs = new SubscriptionBag();
        dis = new SubscriptionBag();
        disTimer = new SubscriptionBag();
        if (image != null)
        {
            image.OnBeginDragAsObservable().Subscribe(this, static (e, p) => p.OnBeginDrag(e)).AddTo(_subs);
            image.OnDragAsObservable().Subscribe(this, static (e, p) => p.OnDragStep(e)).AddTo(_subs);
            image.OnEndDragAsObservable().Subscribe(this, static (e, p) => p.OnEndDrag(e)).AddTo(_subs);
            image.OnDragAsObservable().Where(static _ => PressedCount > 1)
                .Subscribe(this, static (e, p) => p.OnPinch(e)).AddTo(_subs);
            image.OnPointerDownAsObservable().Where(IsSinglePointer)
                .Subscribe(static e => onDownPointer.Publish(e)).AddTo(_subs);
            image.OnPointerUpAsObservable().Where(IsSinglePointer)
                .Subscribe(static e => onUpPointer.Publish(e)).AddTo(_subs);
        }
        zoomUpBtn?.OnClick.Subscribe(this, static (_, p) => p.SetZoom(p.GetDistance() - p.zoomStepButton, true)).AddTo(dis);
        zoomDownBtn?.OnClick.Subscribe(this, static (_, p) => p.SetZoom(p.GetDistance() + p.zoomStepButton, true)).AddTo(dis);
    }

    protected override void OnDisable()
    {
        disTimer.Clear();
        dis.Clear();
        inertiaTween.Kill();
        camFieldTween.Kill();
        _subs.Dispose();
    }

    /// <summary>The camera whose field of view the pad sets: the one on <see cref="trans"/>.</summary>
    private Camera? PadCamera
    {
        get
        {
            var c = trans?.SceneObject.GetComponent<Camera>();
            if (c == null && !_warnedNoCamera) Log.Warning($"TouchPad {Name}: the orbiting object has no camera; the field of view is left alone");
            _warnedNoCamera |= c == null;
            return c;
        }
    }

    /// <summary>At most one finger down, and it is finger 0 or the primary button.</summary>
    public static bool IsSinglePointer(PointerEventData e) =>
        PressedCount <= 1 && (e.PointerId == 0 || e.Button == PointerButton.Left);

    // ------------------------------------------------------------------ placing the camera

    public void Orbit(float xRot, float yRot)
    {
        offsetMoveTween.Complete();
        offsetRotTween.Complete();
        _zoomMove.Complete();
        _zoomRot.Complete();
        if (!float.IsFinite(xRot)) xRot = 0f;
        if (!float.IsFinite(yRot)) yRot = 0f;

        rotYAxis += xRot;
        float limit = PitchLimit;
        float f = limit > 0f ? Math.Clamp(1f - MathF.Abs(rotXAxis) / limit, 0.01f, 1f) : 0f;
        rotXAxis += MathF.Sqrt(f) * yRot;
        rotXAxis = ClampAngle(rotXAxis, -limit, limit);

        if (trans == null) return;
        var r = Mathx.Euler(rotXAxis, rotYAxis, 0f);
        trans.Rotation = r;
        trans.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), r) + Pivot + Offset;
    }

    public void SetZoom(float value, bool isAnim)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"TouchPad {Name}: zoom {value} is not a number; the distance stays {distance}");
            value = distance;
        }
        float d = Math.Clamp(value, minZoom, Math.Max(minZoom, maxZoom));
        distance = d;
        if (trans == null) return;
        var e = trans.EulerAngles;
        var r = Mathx.Euler(e.X, e.Y, 0f);
        var p = Vector3.Transform(new Vector3(0f, 0f, -d), r) + Pivot;
        _zoomMove.Kill();
        _zoomRot.Kill();
        if (isAnim)
        {
            _zoomRot = trans.LocalRotateTo(r, ZOOM_ANIM_TIME);
            _zoomMove = trans.MoveTo(p + Offset, ZOOM_ANIM_TIME);
        }
        else
        {
            trans.LocalRotation = r;
            trans.Position = p + Offset;
        }
    }

    public float GetDistance() => trans == null ? distance : Vector3.Distance(trans.Position, Pivot);

    public void GoStart(bool isStart, float time)
    {
        inertiaTween.Kill();
        if (trans == null) return;
        Vector3 pos, euler;
        if (isStart)
        {
            pos = startPos + Offset;
            euler = startRot;
        }
        else
        {
            pos = isOffset ? trans.Position : trans.Position - offset;
            euler = trans.EulerAngles;
        }
        // Euler angles come back in 0..360; the pitch is kept signed, else 350° would clamp to +limit.
        rotYAxis = euler.Y;
        rotXAxis = Mathx.DeltaAngle(0f, euler.X);
        offsetMoveTween.Kill();
        offsetRotTween.Kill();
        if (time > 0f)
        {
            offsetMoveTween = trans.MoveTo(pos, time);
            offsetRotTween = trans.RotateTo(euler, time);
        }
        else
        {
            trans.Position = pos;
            trans.Rotation = Mathx.Euler(euler);
        }
    }

    /// <summary>30° for the pistols (0-2), 35° for the submachine guns (3-5), 40° for the rifles.</summary>
    public static float WeaponFov(int weapon) => weapon < 3 ? 30f : weapon <= 5 ? 35f : 40f;

    public void AlignWeaponFov()
    {
        if (PadCamera is not { } c) return;
        camFieldTween.Kill();
        camFieldTween = c.FieldOfViewTo(WeaponFov(WeaponNumber), 1f).SetEase(Ease.OutBack);
    }

    private int WeaponNumber
    {
        get
        {
            if (Setting.Instance?.gb is { } gb) return gb.choose;
            if (!_warnedNoSetting) Log.Warning($"TouchPad {Name}: no Setting in the scenes; the field of view of weapon 0 is used");
            _warnedNoSetting = true;
            return 0;
        }
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    // ------------------------------------------------------------------ pointer handling

    /// <summary>A screen point to the pad's world plane (depth 0 of <see cref="cam"/>).</summary>
    private Vector3 ToWorld(Vector2 screen) => PadPointer.ToWorld(cam, screen, ref _warnedPointerCamera, $"TouchPad {Name}");

    private void OnBeginDrag(PointerEventData e)
    {
        dragPointV3 = ToWorld(e.Position);
        _lastDragPointer = e.PointerId;
        disTimer.Clear();
        inertiaTween.Kill();
    }

    private void OnDragStep(PointerEventData e)
    {
        _lastDragStepTime = Time.UnscaledNow;
        pointV3 = ToWorld(e.Position);
        // A step of another finger than the last one starts afresh instead of jumping across the fingers.
        var d = e.PointerId == _lastDragPointer ? pointV3 - dragPointV3 : Vector3.Zero;
        _lastDragPointer = e.PointerId;
        deltaDragV3 = new Vector3(d.X, -d.Y, 0f) * kSensitivity;
        if (IsSinglePointer(e))
        {
            Orbit(deltaDragV3.X, deltaDragV3.Y);
            if (deltaDragV3.Length() >= 2f) onUpPointer.Publish(e);
        }
        dragPointV3 = pointV3;
    }

    private void OnEndDrag(PointerEventData e)
    {
        dragTime = (float)(Time.UnscaledNow - _lastDragStepTime);
        if (returnCameraTime > 0f)
            Observable.Timer(TimeSpan.FromSeconds(returnCameraTime), Engine.Engine.Current.GameTime)
                .Subscribe(this, static (_, p) => p.GoStart(true, 0.5f)).AddTo(disTimer);
        if (IsSinglePointer(e))
        {
            inertiaTween.Kill();
            inertiaTween = Tweens.Float(1f, 0f, 1f, _inertiaStep ??= InertiaStep).SetEase(Ease.OutSine);
        }
        oldPosV2[0] = Vector2.Zero;
        oldPosV2[1] = Vector2.Zero;
    }

    private void InertiaStep(float v)
    {
        // A release in the same instant as the last step is the quickest flick: full strength, never 0/0.
        float time = float.IsFinite(dragTime) ? Math.Max(dragTime, MIN_DRAG_TIME) : MIN_DRAG_TIME;
        Orbit(FlickStep(deltaDragV3.X * v / (time * 500f)), FlickStep(deltaDragV3.Y * v / (time * 500f)));
    }

    private static float FlickStep(float s) => float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;

    private void OnPinch(PointerEventData e)
    {
        int id = e.PointerId;
        if (id != 0 && id != 1) return;
        var w = ToWorld(e.Position) * kSensitivity;
        currentPosV2[id] = new Vector2(w.X, w.Y);
        if (oldPosV2[0] != Vector2.Zero && oldPosV2[1] != Vector2.Zero)
        {
            float c = Vector2.Distance(currentPosV2[0], currentPosV2[1]);
            float o = Vector2.Distance(oldPosV2[0], oldPosV2[1]);
            if (c > o) SetZoom(GetDistance() - zoomStepTouch * MathF.Abs(c - o), false);
            else if (c < o) SetZoom(GetDistance() + zoomStepTouch * MathF.Abs(c - o), false);
        }
        oldPosV2[id] = currentPosV2[id];
    }
}
