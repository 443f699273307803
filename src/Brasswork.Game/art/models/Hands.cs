using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// Stylised first-person arms in tactical gloves: sleeved upper arms and forearms, gloved hands with a palm,
/// a thumb and three-segment fingers closed in a grip, rubber knuckle guards and a polymer palm.
/// Rig frame: the origin is the nominal eye of the shooter, +Z forward (the held weapon's bore direction),
/// +Y up, +X right. Bones (pivots, each an empty part): "arms" (the recoil pivot, at the eye) holds
/// "shoulder_R"/"shoulder_L" → "elbow_*" → "wrist_*". A bone's +Z runs along its limb; a wrist's +Z runs from
/// the wrist to the knuckles and its +Y out of the back of the hand. Grip points "grip_0" … "grip_7" (children
/// of "arms", no turn) are where each weapon's origin goes so that its "grip_point" sits in the right palm.
/// </summary>
public static class Hands
{
    public const string Name = "hands";
    public const string Arms = "arms";
    public const int WeaponCount = 8;

    // Limb lengths: shoulder to elbow, elbow to wrist.
    public const float UpperArm = 0.31f, Forearm = 0.285f;
    private const float UpperLength = UpperArm, ForeLength = Forearm;

    /// <summary>
    /// The centre of what a closed hand wraps (a grip), in the wrist's frame: below the palm, under the
    /// middle of the metacarpals. A weapon's "grip_point" lands here in the shooting hand.
    /// </summary>
    public static readonly Vector3 WrapCentre = new(0, -0.029f, 0.064f);
    /// <summary>From the wrap centre out to the palm's surface.</summary>
    public const float PalmDepth = 0.016f;

    public static string Shoulder(Side side) => "shoulder_" + Suffix(side);
    public static string Elbow(Side side) => "elbow_" + Suffix(side);
    public static string Wrist(Side side) => "wrist_" + Suffix(side);
    public static string GripPointName(int weapon) => "grip_" + weapon;

    /// <summary>Animation paths of the bones below the rig's root.</summary>
    public static string ShoulderPath(Side side) => $"{Arms}/{Shoulder(side)}";
    public static string ElbowPath(Side side) => $"{ShoulderPath(side)}/{Elbow(side)}";
    public static string WristPath(Side side) => $"{ElbowPath(side)}/{Wrist(side)}";

    public static IEnumerable<string> BonePaths()
    {
        yield return Arms;
        foreach (var s in new[] { Side.Right, Side.Left })
        {
            yield return ShoulderPath(s);
            yield return ElbowPath(s);
            yield return WristPath(s);
        }
    }

    private static string Suffix(Side side) => side == Side.Right ? "R" : "L";

    private static readonly Lazy<Meshes> Shared = new(() => new Meshes());

    /// <summary>The arms in the pistol hold, with every grip point.</summary>
    public static ModelDefinition Define()
    {
        var m = Shared.Value;
        var pose = HandPoses.Solve(HandPoses.Pistol);
        var model = new ModelDefinition(Name);
        model.Group(Arms, arms =>
        {
            arms.Part(Limb(Side.Right, m, pose));
            arms.Part(Limb(Side.Left, m, pose));
            for (int i = 0; i < WeaponCount; i++)
                arms.Point(GripPointName(i), HandPoses.GripPointPosition(i));
        });
        return model;
    }

    private static PartDefinition Limb(Side side, Meshes m, HandPoses.Pose pose)
    {
        var arm = pose.Arm(side);
        float s = side == Side.Right ? 1f : -1f;
        var shoulder = new PartDefinition(Shoulder(side)) { Position = arm.Shoulder, Rotation = arm.ShoulderRotation };
        shoulder.Part("upper_arm_" + Suffix(side), m.UpperArm, MaterialNames.SleeveFabric, u => u.Scaled(new Vector3(1.08f, 0.94f, 1f)));
        shoulder.Group(Elbow(side), elbow =>
        {
            elbow.Position = new Vector3(0, 0, UpperArm);
            elbow.Rotation = arm.ElbowRotation;
            elbow.Part("forearm_" + Suffix(side), m.Forearm, MaterialNames.SleeveFabric, f => f.Scaled(new Vector3(1.12f, 0.9f, 1f)));
            elbow.Part("sleeve_cuff_" + Suffix(side), m.SleeveCuff, MaterialNames.SleeveFabric, f => f
                .At(0, 0, Forearm - 0.075f).Scaled(new Vector3(1.12f, 0.9f, 1f)));
            // The glove's cuff follows the forearm, not the hand, so a bent wrist does not turn it.
            elbow.Part("glove_cuff_" + Suffix(side), m.GloveCuff, MaterialNames.GloveFabric, c => c
                .At(0, 0, Forearm).Scaled(new Vector3(1.18f, 0.86f, 1f)));
            elbow.Part("cuff_strap_" + Suffix(side), m.Strap, MaterialNames.Rubber, c => c
                .At(0.004f * s, 0.022f, Forearm - 0.026f));
            elbow.Group(Wrist(side), wrist =>
            {
                wrist.Position = new Vector3(0, 0, Forearm);
                wrist.Rotation = arm.WristRotation;
                var hand = side == Side.Right ? m.Right : m.Left;
                wrist.Part("glove_" + Suffix(side), hand.Fabric, MaterialNames.GloveFabric);
                wrist.Part("glove_guard_" + Suffix(side), hand.Guards, MaterialNames.Rubber);
                wrist.Part("glove_palm_" + Suffix(side), hand.Palm, MaterialNames.Polymer);
            });
        });
        return shoulder;
    }

    /// <summary>The rig as a live object: the model, its animator playing <see cref="HandPoses.Set"/>, and the grip points in weapon order.</summary>
    public static HandsRig Assemble(Transform? parent = null)
    {
        var instance = Define().Instantiate(parent);
        var root = instance.SceneObject;
        var animator = root.AddComponent<Animator>(a => a.AnimationSet = HandPoses.Set);
        var grips = new List<Transform>();
        for (int i = 0; i < WeaponCount; i++)
            if (instance.Point(GripPointName(i)) is { } t) grips.Add(t);
        var t0 = root.Transform;
        root.AddComponent<SupportHandReach>(r =>
        {
            r.gripPoints = grips;
            r.arms = t0.Find(Arms);
            r.shoulder = t0.Find(ShoulderPath(Side.Left));
            r.elbow = t0.Find(ElbowPath(Side.Left));
            r.wrist = t0.Find(WristPath(Side.Left));
        });
        return new HandsRig(root, instance, animator, grips);
    }

    /// <summary>Meshes are the same for every rig: built once.</summary>
    private sealed class Meshes
    {
        public readonly Mesh UpperArm, Forearm, SleeveCuff, GloveCuff, Strap;
        public readonly HandMeshes Right, Left;

        public Meshes()
        {
            // The shoulder end is hidden behind the camera; the elbow end rounds off into the forearm.
            UpperArm = Lathe.Revolve([new(0, -0.03f), new(0.048f, -0.02f), new(0.054f, 0.06f), new(0.05f, 0.2f),
                new(0.046f, UpperLength - 0.01f), new(0.036f, UpperLength + 0.025f), new(0, UpperLength + 0.04f)], 20, Axis.Z, name: "UpperArm");
            Forearm = Lathe.Revolve([new(0, -0.045f), new(0.036f, -0.04f), new(0.046f, 0.0f), new(0.047f, 0.06f),
                new(0.042f, 0.14f), new(0.034f, ForeLength - 0.08f), new(0.03f, ForeLength - 0.05f), new(0, ForeLength - 0.045f)], 20, Axis.Z, name: "Forearm");
            // The sleeve's hem, turned up once, ends just over the glove's cuff.
            SleeveCuff = Lathe.Revolve([new(0, 0), new(0.033f, 0), new(0.036f, 0.006f), new(0.036f, 0.026f),
                new(0.033f, 0.032f), new(0, 0.032f)], 20, Axis.Z, name: "SleeveCuff");
            GloveCuff = Lathe.Revolve([new(0, -0.05f), new(0.024f, -0.05f), new(0.027f, -0.046f), new(0.027f, -0.02f),
                new(0.025f, 0.0f), new(0.022f, 0.012f), new(0, 0.02f)], 20, Axis.Z, name: "GloveCuff");
            Strap = Boxes.Rounded(new Vector3(0.034f, 0.006f, 0.026f), 0.0025f, 3, name: "CuffStrap");
            Right = new HandMeshes(1f);
            Left = new HandMeshes(-1f);
        }
    }

    /// <summary>
    /// One gloved hand in its grip, in the wrist's frame, as three meshes by material. Built for the right hand
    /// (thumb on −X) and mirrored for the left by placing every symmetric piece mirrored, so no face flips.
    /// </summary>
    private sealed class HandMeshes
    {
        public readonly Mesh Fabric, Guards, Palm;

        // Per finger (index … little): x of the knuckle, z of the knuckle, width, segment lengths, curl per joint.
        private static readonly float[] KnuckleX = [-0.029f, -0.0095f, 0.0095f, 0.0275f];
        private static readonly float[] KnuckleZ = [0.094f, 0.097f, 0.094f, 0.087f];
        private static readonly float[] Width = [0.0195f, 0.020f, 0.019f, 0.0165f];
        private static readonly float[][] Lengths =
        [
            [0.044f, 0.026f, 0.022f], [0.048f, 0.030f, 0.024f], [0.045f, 0.028f, 0.023f], [0.036f, 0.021f, 0.020f],
        ];
        private static readonly float[] GripCurl = [62f, 78f, 40f];
        // The shooting hand's index finger lies along the frame towards the trigger.
        private static readonly float[] TriggerCurl = [22f, 38f, 18f];

        public HandMeshes(float s)
        {
            var fabric = new List<(Mesh, Matrix4x4)>();
            var guards = new List<(Mesh, Matrix4x4)>();
            var palm = new List<(Mesh, Matrix4x4)>();

            // Back of the hand: a slab over the metacarpals, a little narrower at the wrist.
            fabric.Add((Boxes.Rounded(new Vector3(0.080f, 0.026f, 0.094f), 0.011f, 4), At(0.001f * s, 0, 0.048f)));
            fabric.Add((Boxes.Rounded(new Vector3(0.060f, 0.028f, 0.03f), 0.012f, 4), At(-0.002f * s, -0.001f, 0.012f)));
            // Heel of the palm on the little-finger side, the thenar pad under the thumb.
            palm.Add((Boxes.Rounded(new Vector3(0.030f, 0.012f, 0.05f), 0.0055f, 3), At(0.021f * s, -0.0115f, 0.038f)));
            palm.Add((Boxes.Rounded(new Vector3(0.036f, 0.014f, 0.05f), 0.006f, 3), Rot(0, 0, 0) * At(-0.017f * s, -0.012f, 0.034f)));
            palm.Add((Boxes.Rounded(new Vector3(0.074f, 0.008f, 0.03f), 0.0035f, 3), At(0.001f * s, -0.0125f, 0.078f)));
            // Knuckle guard: a moulded rubber bar with three ribs, and a back-of-hand plate.
            guards.Add((Boxes.Rounded(new Vector3(0.074f, 0.009f, 0.022f), 0.0042f, 3), At(0, 0.0145f, 0.086f)));
            for (int i = 0; i < 3; i++)
                guards.Add((Boxes.Rounded(new Vector3(0.014f, 0.005f, 0.016f), 0.0022f, 2), At((-0.02f + i * 0.02f) * s, 0.0195f, 0.086f)));
            guards.Add((Boxes.Rounded(new Vector3(0.05f, 0.006f, 0.034f), 0.0028f, 3), Rot(-6, 0, 0) * At(0.003f * s, 0.0135f, 0.043f)));

            for (int f = 0; f < 4; f++)
            {
                var curl = s > 0 && f == 0 ? TriggerCurl : GripCurl;
                var joint = Rot(curl[0], 4f * (f - 1.5f) * s, 0) * At(KnuckleX[f] * s, -0.001f, KnuckleZ[f]);
                for (int seg = 0; seg < 3; seg++)
                {
                    float len = Lengths[f][seg], w = Width[f] * (1f - 0.07f * seg), t = 0.0175f * (1f - 0.08f * seg);
                    var seat = At(0, 0, len * 0.5f) * joint;
                    fabric.Add((Boxes.Rounded(new Vector3(w, t, len + t * 0.55f), MathF.Min(w, t) * 0.46f, 4), seat));
                    if (seg == 0)
                        guards.Add((Boxes.Rounded(new Vector3(w * 0.78f, 0.004f, len * 0.62f), 0.0018f, 2), At(0, t * 0.5f + 0.0005f, 0) * seat));
                    if (seg == 2)
                        palm.Add((Boxes.Rounded(new Vector3(w * 0.82f, 0.004f, len * 0.7f), 0.0018f, 2), At(0, -t * 0.5f - 0.0003f, 0.001f) * seat));
                    if (seg < 2) joint = Rot(curl[seg + 1], 0, 0) * At(0, 0, len) * joint;
                }
            }

            // Thumb: a metacarpal out of the palm's inner edge, then two segments lying forward along the grip.
            var thumb = Rot(38f, -42f * s, 62f * s) * At(-0.03f * s, -0.008f, 0.02f);
            float[] thumbLen = [0.046f, 0.032f, 0.027f];
            float[] thumbBend = [0f, 14f, 22f];
            for (int seg = 0; seg < 3; seg++)
            {
                if (seg > 0) thumb = Rot(thumbBend[seg], 0, 0) * At(0, 0, thumbLen[seg - 1]) * thumb;
                float len = thumbLen[seg], w = 0.0215f - 0.0015f * seg, t = 0.019f - 0.001f * seg;
                var seat = At(0, 0, len * 0.5f) * thumb;
                fabric.Add((Boxes.Rounded(new Vector3(w, t, len + t * 0.5f), MathF.Min(w, t) * 0.46f, 4), seat));
                if (seg == 2) palm.Add((Boxes.Rounded(new Vector3(w * 0.8f, 0.004f, len * 0.7f), 0.0018f, 2), At(0, -t * 0.5f - 0.0003f, 0.001f) * seat));
            }

            string hand = s > 0 ? "Right" : "Left";
            var uv = SurfaceOptions.Default;
            Fabric = MeshTools.Combine(fabric, "Glove" + hand, uv);
            Guards = MeshTools.Combine(guards, "GloveGuards" + hand, uv);
            Palm = MeshTools.Combine(palm, "GlovePalm" + hand, uv);
        }

        private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
        private static Matrix4x4 Rot(float x, float y, float z) => Matrix4x4.CreateFromQuaternion(Mathx.Euler(x, y, z));
    }
}

public enum Side { Right, Left }

/// <summary>A built rig: its root object (the "hands" scene object), model, animator and the grip points by weapon number.</summary>
public sealed record HandsRig(SceneObject Root, ModelInstance Model, Animator Animator, List<Transform> GripPoints);
