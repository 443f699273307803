using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Game.Weapons;

/// <summary>
/// The weapon view's sway: a target look direction, fed by the virtual axes and by drags on the aiming
/// pad, moves this object between authored poses (neutral, up, down, left, right) with damping, and the
/// target springs back to neutral after <see cref="resetLookTime"/> seconds without input.
/// </summary>
public sealed class LookScript : Component
{
    public const int INPUT_BUFFER_CAPACITY = 10;

    public static LookScript? Instance => SceneSingleton<LookScript>.Instance;

    public Vector3 positionNormal, eulerAnglesNormal;
    public Vector3 positionVertMax, eulerAnglesVertMax;
    public Vector3 positionVertMin, eulerAnglesVertMin;
    public Vector3 positionHorizMax, eulerAnglesHorizMax;
    public Vector3 positionHorizMin, eulerAnglesHorizMin;
    /// <summary>Target change per second per unit of input.</summary>
    public float sensitivity = 1f;
    /// <summary>Fraction of the way to the target pose covered each frame (0 to 1).</summary>
    public float damping = 0.1f;
    /// <summary>Idle seconds after which the target returns to neutral.</summary>
    public float resetLookTime = 1f;
    public float resetLookTimer;
    /// <summary>The target look direction, each component in −1..1.</summary>
    public Vector2 targetLook;
    public Queue<Vector2> inputBuffer = new(INPUT_BUFFER_CAPACITY);

    protected override void Update()
    {
        AddFakeInput(new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
        Vector2 sum = Vector2.Zero;
        foreach (var v in inputBuffer) sum += v;
        var average = inputBuffer.Count > 0 ? sum / inputBuffer.Count : Vector2.Zero;
        float dt = Time.DeltaTime;
        if (average.X != 0f || average.Y != 0f) resetLookTimer = 0f;
        else
        {
            resetLookTimer += dt;
            if (resetLookTimer > resetLookTime) ResetTargetLook();
        }
        targetLook.X = Math.Clamp(targetLook.X + average.X * sensitivity * dt, -1f, 1f);
        targetLook.Y = Math.Clamp(targetLook.Y + average.Y * sensitivity * dt, -1f, 1f);
        UpdateTransform(false);
    }

    /// <summary>One input sample, averaged with the frame's axis samples (drags on the aiming pad).</summary>
    public void AddFakeInput(Vector2 input)
    {
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y))
        {
            Log.Warning($"LookScript on '{Name}': input {input} is not finite; ignored");
            return;
        }
        if (inputBuffer.Count >= INPUT_BUFFER_CAPACITY) inputBuffer.Dequeue();
        inputBuffer.Enqueue(input);
    }

    public void ResetTargetLook()
    {
        targetLook = Vector2.Zero;
        inputBuffer.Clear();
        resetLookTimer = 0f;
    }

    /// <summary>Moves towards the pose of <see cref="targetLook"/>; <paramref name="fast"/> jumps there.</summary>
    public void UpdateTransform(bool fast)
    {
        float x = targetLook.X, y = targetLook.Y;
        Vector3 positionH, anglesH, positionV, anglesV;
        if (x < 0)
        {
            positionH = Lerp(positionNormal, positionHorizMin, -x);
            anglesH = Lerp(eulerAnglesNormal, eulerAnglesHorizMin, -x);
        }
        else
        {
            positionH = Lerp(positionNormal, positionHorizMax, x);
            anglesH = Lerp(eulerAnglesNormal, eulerAnglesHorizMax, x);
        }
        if (y < 0)
        {
            positionV = Lerp(positionNormal, positionVertMin, -y);
            anglesV = Lerp(eulerAnglesNormal, eulerAnglesVertMin, -y);
        }
        else
        {
            positionV = Lerp(positionNormal, positionVertMax, y);
            anglesV = Lerp(eulerAnglesNormal, eulerAnglesVertMax, y);
        }
        var targetPosition = Lerp(positionH, positionV, (MathF.Abs(y) + 1f - MathF.Abs(x)) * 0.5f);
        // A plain sum, as authored: at rest the angles are twice the neutral ones.
        var targetAngles = anglesH + anglesV;
        float f = fast ? 1f : damping;
        Transform.LocalPosition = Lerp(Transform.LocalPosition, targetPosition, f);
        Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, Mathx.Euler(targetAngles), Math.Clamp(f, 0f, 1f));
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
}
