using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// One hold serves a whole class, but long guns of a class differ in where their handguard is. After the
/// clips have posed the arms, this moves the support hand by what the held weapon's "support_point" differs
/// from the hold's, and solves the support arm again; the closer the clip keeps the hand to its hold, the
/// fuller the shift, so a reload still takes the hand away.
/// </summary>
public sealed class SupportHandReach : Component
{
    /// <summary>Beyond this distance from its hold the clip's support hand is left as it is (metres).</summary>
    public const float FadeDistance = 0.06f;

    public List<Transform> gripPoints = [];
    public Transform? arms, shoulder, elbow, wrist;

    [NonSerialized] private Transform? _heldOn;
    [NonSerialized] private Vector3 _delta;
    [NonSerialized] private int _heldNumber = -1;

    protected override void LateUpdate()
    {
        if (arms == null || shoulder == null || elbow == null || wrist == null) return;
        int number = HeldNumber();
        if (number < 0) return;
        var grip = gripPoints[number];
        var hold = HandPoses.ForWeapon(number);
        // Where the clip's hold puts the support palm, and how far the held weapon wants it moved, in the rig's frame.
        var (nominalCentre, _) = HandPoses.SupportHand(hold);
        var nominal = arms.TransformPoint(nominalCentre);
        var centre = wrist.TransformPoint(Hands.WrapCentre);
        float w = Math.Clamp(1f - Vector3.Distance(centre, nominal) / FadeDistance, 0f, 1f);
        if (w <= 0f || _delta == Vector3.Zero) return;
        var target = arms.InverseTransformPoint(centre + grip.TransformVector(_delta) * w);
        var hand = Quaternion.Inverse(arms.Rotation) * wrist.Rotation;
        var pose = HandPoses.SolveArm(shoulder.LocalPosition, target, hand, HandPoses.PoleLeft);
        shoulder.LocalRotation = pose.ShoulderRotation;
        elbow.LocalRotation = pose.ElbowRotation;
        wrist.LocalRotation = pose.WristRotation;
    }

    private int HeldNumber()
    {
        for (int i = 0; i < gripPoints.Count; i++)
        {
            var g = gripPoints[i];
            if (g == null || g.ChildCount == 0) continue;
            if (!ReferenceEquals(g, _heldOn) || _heldNumber != i) Measure(g, i);
            return i;
        }
        _heldOn = null;
        return -1;
    }

    // Once per weapon taken: what its support point differs from the hold's, in the weapon's frame.
    private void Measure(Transform grip, int number)
    {
        _heldOn = grip;
        _heldNumber = number;
        _delta = Vector3.Zero;
        var model = grip.GetChild(0).SceneObject.GetComponentInChildren<ModelInstance>();
        var support = model?.FindPoint(AttachmentPoints.SupportPoint);
        var gripPoint = model?.FindPoint(AttachmentPoints.GripPoint);
        if (support == null || gripPoint == null) return;
        var want = grip.InverseTransformPoint(support.Position) - grip.InverseTransformPoint(gripPoint.Position);
        _delta = want - HandPoses.ForWeapon(number).SupportFromGrip;
    }
}
