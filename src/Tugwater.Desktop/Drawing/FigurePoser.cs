using System.Numerics;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop.Drawing;

public enum FigureMesh { Capsule, Sphere, Cylinder, Cone, Box, Crown, Ring }

/// <summary>One simple mesh of a figure: which mesh, where (in the figure's own space) and in what colour.</summary>
public struct FigurePart
{
    public FigureMesh Mesh;
    public Matrix4x4 Local;
    public Color Color;
}

/// <summary>
/// Which of a figure's colours a part wears: they follow from its material and its accessory colour, or, from
/// <see cref="Look"/> on, are the look colour of that index (<see cref="Palette.Looks"/>) whatever the figure's.
/// </summary>
public enum PartPaint : byte { Body, Limbs, Head, Accessory, Pole, Look = 8 }

/// <summary>A part as posed, before the figure's colours are known.</summary>
public struct PosedPart
{
    public FigureMesh Mesh;
    public PartPaint Paint;
    public Matrix4x4 Local;
}

/// <summary>
/// Builds a crowd figure out of simple meshes (legs, body, arms, head and an accessory) and poses it
/// procedurally from its animation state. A figure stands on its pivot and faces +z; a normal one is
/// about 1.6 units tall, the height of a crowd member's capsule. Pure arithmetic: no allocation, no drawing.
/// </summary>
public static class FigurePoser
{
    public const int MaxParts = 16;

    /// <summary>The proportions below make a figure about 1.1 tall; this brings it to 1.6.</summary>
    const float UnitScale = 1.45f;

    // A normal figure's proportions, in units.
    const float LegLength = 0.42f, LegWidth = 0.15f, HipSpread = 0.085f;
    const float TorsoHeight = 0.40f, TorsoWidth = 0.30f, TorsoDepth = 0.22f;
    const float HeadSize = 0.27f;
    const float ArmLength = 0.36f, ArmWidth = 0.11f, ShoulderHeight = 0.33f, ShoulderSpread = 0.2f;

    static readonly Color PoleColor = new(0.35f, 0.25f, 0.15f);

    /// <summary>Width of the blob shadow under a figure of that build (at scale 1).</summary>
    public static float FootprintDiameter(FigureBuild build) => BuildScale(build) * UnitScale * (build == FigureBuild.Fat ? 0.75f : 0.5f);

    /// <summary>Overall scale of a build: giants tower over the crowd, leaders stand out.</summary>
    public static float BuildScale(FigureBuild build) => build switch
    {
        FigureBuild.Giant => 2.1f,
        FigureBuild.Leader => 1.3f,
        FigureBuild.Fat => 1.05f,
        _ => 1f,
    };

    /// <summary>How much wider than tall a build is drawn, on top of its scale.</summary>
    static float Girth(FigureBuild build) => build switch
    {
        FigureBuild.Fat => 1.65f,
        FigureBuild.Giant => 1.15f,
        _ => 1f,
    };

    /// <summary>
    /// Writes the parts of a posed figure into <paramref name="parts"/> and returns how many.
    /// <paramref name="time"/> is the time in the state plus the figure's phase.
    /// </summary>
    public static int Pose(FigureBuild build, Accessory accessory, string state, float time, Color body, Color accessoryColor, Span<FigurePart> parts) =>
        Pose(build, accessory, default, state, time, body, accessoryColor, parts);

    /// <summary>As the other <see cref="Pose(FigureBuild, Accessory, string, float, Color, Color, Span{FigurePart})"/>, with a leader's extras.</summary>
    public static int Pose(FigureBuild build, Accessory accessory, FigureExtras extras, string state, float time, Color body, Color accessoryColor, Span<FigurePart> parts)
    {
        var pose = Animate(state, time);
        Span<PosedPart> posed = stackalloc PosedPart[MaxParts];
        int n = Shape(build, accessory, extras, pose, posed);
        var turn = pose.Yaw == 0f ? Matrix4x4.Identity : Matrix4x4.CreateRotationY(pose.Yaw);
        for (int i = 0; i < n; i++)
            parts[i] = new FigurePart { Mesh = posed[i].Mesh, Local = posed[i].Local * turn, Color = Paint(posed[i].Paint, body, accessoryColor) };
        return n;
    }

    /// <summary>How many parts <see cref="Shape(FigureBuild, Accessory, FigureExtras, in Joints, Span{PosedPart})"/> gives a figure of that build, accessory and extras.</summary>
    public static int PartCount(FigureBuild build, Accessory accessory, FigureExtras extras = default) => 6 + accessory switch
    {
        Accessory.Crown or Accessory.Headband => 1,
        Accessory.Flag or Accessory.Cap or Accessory.Bobble or Accessory.Ears => 2,
        Accessory.Helmet => 3,
        _ => 0,
    } + extras.Headgear switch
    {
        Headgear.Horns or Headgear.Star => 2,
        Headgear.Plume or Headgear.Halo => 1,
        _ => 0,
    } + extras.Banner switch
    {
        Banner.Pennant => 2,
        Banner.Tall or Banner.Standard => 3,
        Banner.Twin => 4,
        _ => 0,
    };

    /// <summary>The paint of the look colour at <paramref name="index"/> of <see cref="Palette.Looks"/>.</summary>
    public static PartPaint LookPaint(int index) => (PartPaint)((int)PartPaint.Look + Math.Clamp(index, 0, Palette.Looks.Count - 1));

    static readonly PartPaint White = LookPaint(Palette.LookColour("white"));
    static readonly PartPaint GoldPaint = LookPaint(Palette.LookColour("gold"));

    /// <summary>The colour a part wears on a figure of that body and accessory colour.</summary>
    public static Color Paint(PartPaint paint, Color body, Color accessoryColor) => paint switch
    {
        PartPaint.Limbs => Shade(body, 0.78f),
        PartPaint.Head => Color.Lerp(body, Color.White, 0.28f).WithAlpha(body.A),
        PartPaint.Accessory => accessoryColor,
        PartPaint.Pole => PoleColor,
        >= PartPaint.Look => Palette.Looks[Math.Min((int)paint - (int)PartPaint.Look, Palette.Looks.Count - 1)].Color,
        _ => body,
    };

    /// <summary>
    /// The parts of a figure in a pose, all but its turn about the vertical (<see cref="Joints.Yaw"/>): the
    /// hips carry every part, so the turn is one rotation after the parts, <c>Local * RotationY(Yaw)</c>.
    /// Figures in the same pose share these, whatever their yaw, colours and place.
    /// </summary>
    public static int Shape(FigureBuild build, Accessory accessory, in Joints pose, Span<PosedPart> parts) =>
        Shape(build, accessory, default, pose, parts);

    /// <summary>As the other Shape, with a leader's extras (its headgear and banner) after the accessory's parts.</summary>
    public static int Shape(FigureBuild build, Accessory accessory, FigureExtras extras, in Joints pose, Span<PosedPart> parts)
    {
        float girth = Girth(build);
        float scale = BuildScale(build);
        var figure = Matrix4x4.CreateScale(scale * UnitScale);

        // The hips carry the bounce; the upper body turns about them.
        var hips = Matrix4x4.CreateTranslation(0, LegLength + pose.Lift, 0) * figure;
        var upper = Matrix4x4.CreateRotationX(pose.Lean) * hips;

        int n = 0;
        float hip = HipSpread * girth;
        parts[n++] = Limb(FigureMesh.Capsule, new Vector3(-hip, 0, 0), pose.LeftLeg, 0, LegLength, LegWidth * MathF.Sqrt(girth), PartPaint.Limbs, hips);
        parts[n++] = Limb(FigureMesh.Capsule, new Vector3(hip, 0, 0), pose.RightLeg, 0, LegLength, LegWidth * MathF.Sqrt(girth), PartPaint.Limbs, hips);

        float breathe = 1f + pose.Breath;
        parts[n++] = new PosedPart
        {
            Mesh = FigureMesh.Capsule,
            Local = Matrix4x4.CreateScale(TorsoWidth * girth * 2f, (TorsoHeight + 0.06f) * breathe, TorsoDepth * girth * 2f)
                    * Matrix4x4.CreateTranslation(0, TorsoHeight * 0.5f * breathe, 0) * upper,
            Paint = PartPaint.Body,
        };

        float shoulder = ShoulderSpread * (0.75f + 0.25f * girth) + (girth - 1f) * 0.06f;
        var shoulderY = ShoulderHeight * breathe;
        parts[n++] = Limb(FigureMesh.Capsule, new Vector3(-shoulder, shoulderY, 0), pose.LeftArm, -pose.LeftArmOut, ArmLength, ArmWidth, PartPaint.Body, upper);
        parts[n++] = Limb(FigureMesh.Capsule, new Vector3(shoulder, shoulderY, 0), pose.RightArm, pose.RightArmOut, ArmLength, ArmWidth, PartPaint.Body, upper);

        var headFrame = Matrix4x4.CreateRotationX(pose.Nod) * Matrix4x4.CreateTranslation(0, TorsoHeight * breathe + 0.02f, 0) * upper;
        float headCentre = HeadSize * 0.5f;
        parts[n++] = new PosedPart
        {
            Mesh = FigureMesh.Sphere,
            Local = Matrix4x4.CreateScale(HeadSize) * Matrix4x4.CreateTranslation(0, headCentre, 0) * headFrame,
            Paint = PartPaint.Head,
        };

        n += AccessoryParts(accessory, headFrame, upper, girth, parts[n..]);
        n += HeadgearParts(extras.Headgear, LookPaint(extras.HeadgearColour), headFrame, parts[n..]);
        n += BannerParts(extras.Banner, LookPaint(extras.BannerColour), upper, girth, parts[n..]);
        return n;
    }

    /// <summary>A limb hanging from its joint, swung about x (forward and back) and z (out to the side).</summary>
    static PosedPart Limb(FigureMesh mesh, Vector3 joint, float swing, float spread, float length, float width, PartPaint paint, in Matrix4x4 parent)
    {
        var local = Matrix4x4.CreateScale(width * 2f, length + width * 0.5f, width * 2f)
                    * Matrix4x4.CreateTranslation(0, -length * 0.5f, 0)
                    * Matrix4x4.CreateRotationX(swing)
                    * Matrix4x4.CreateRotationZ(spread)
                    * Matrix4x4.CreateTranslation(joint)
                    * parent;
        return new PosedPart { Mesh = mesh, Local = local, Paint = paint };
    }

    /// <summary>The crown's band and five points in the head's frame: the crown mesh is made of these once.</summary>
    public static IEnumerable<(FigureMesh Mesh, Matrix4x4 Local)> CrownPieces()
    {
        float top = HeadSize * 0.92f;
        yield return (FigureMesh.Cylinder, Matrix4x4.CreateScale(HeadSize * 0.78f, 0.07f, HeadSize * 0.78f) * Matrix4x4.CreateTranslation(0, top, 0));
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5f;
            var at = new Vector3(MathF.Cos(a) * HeadSize * 0.33f, top + 0.065f, MathF.Sin(a) * HeadSize * 0.33f);
            yield return (FigureMesh.Cone, Matrix4x4.CreateScale(0.06f, 0.07f, 0.06f) * Matrix4x4.CreateTranslation(at));
        }
    }

    static int AccessoryParts(Accessory accessory, in Matrix4x4 head, in Matrix4x4 upper, float girth, Span<PosedPart> parts)
    {
        switch (accessory)
        {
            case Accessory.Crown:
                // Band and points never move apart: one mesh, placed by the head.
                parts[0] = new PosedPart { Mesh = FigureMesh.Crown, Local = head, Paint = PartPaint.Accessory };
                return 1;
            case Accessory.Headband:
                parts[0] = new PosedPart
                {
                    Mesh = FigureMesh.Cylinder,
                    Local = Matrix4x4.CreateScale(HeadSize * 1.07f, 0.06f, HeadSize * 1.07f) * Matrix4x4.CreateTranslation(0, HeadSize * 0.62f, 0) * head,
                    Paint = PartPaint.Accessory,
                };
                return 1;
            case Accessory.Flag:
            {
                float back = -TorsoDepth * girth - 0.03f;
                const float poleHeight = 0.95f;
                parts[0] = new PosedPart
                {
                    Mesh = FigureMesh.Cylinder,
                    Local = Matrix4x4.CreateScale(0.035f, poleHeight, 0.035f) * Matrix4x4.CreateTranslation(0, poleHeight * 0.5f, back) * upper,
                    Paint = PartPaint.Pole,
                };
                parts[1] = new PosedPart
                {
                    Mesh = FigureMesh.Box,
                    Local = Matrix4x4.CreateScale(0.34f, 0.22f, 0.02f) * Matrix4x4.CreateTranslation(0.18f, poleHeight - 0.12f, back) * upper,
                    Paint = PartPaint.Accessory,
                };
                return 2;
            }
            case Accessory.Cap:
                parts[0] = Part(FigureMesh.Sphere, new Vector3(HeadSize * 1.08f, HeadSize * 0.76f, HeadSize * 1.08f), new Vector3(0, HeadSize * 0.68f, 0), PartPaint.Accessory, head);
                // The peak looks forward, the way the follower faces its leader.
                parts[1] = Part(FigureMesh.Cylinder, new Vector3(HeadSize * 0.78f, HeadSize * 0.07f, HeadSize * 0.62f), new Vector3(0, HeadSize * 0.6f, HeadSize * 0.42f), PartPaint.Accessory, head);
                return 2;
            case Accessory.Bobble:
                parts[0] = Part(FigureMesh.Sphere, new Vector3(HeadSize * 1.1f, HeadSize * 0.9f, HeadSize * 1.1f), new Vector3(0, HeadSize * 0.72f, 0), PartPaint.Accessory, head);
                parts[1] = Part(FigureMesh.Sphere, new Vector3(HeadSize * 0.42f), new Vector3(0, HeadSize * 1.22f, 0), White, head);
                return 2;
            case Accessory.Ears:
                for (int side = 0; side < 2; side++)
                {
                    float x = side == 0 ? -1 : 1;
                    parts[side] = new PosedPart
                    {
                        Mesh = FigureMesh.Capsule,
                        Local = Matrix4x4.CreateScale(0.12f, 0.34f, 0.07f) * Matrix4x4.CreateRotationZ(-x * 12 * Deg)
                                * Matrix4x4.CreateTranslation(x * HeadSize * 0.26f, HeadSize * 1.3f, 0) * head,
                        Paint = PartPaint.Accessory,
                    };
                }
                return 2;
            case Accessory.Helmet:
                parts[0] = Part(FigureMesh.Sphere, new Vector3(HeadSize * 1.1f, HeadSize * 0.82f, HeadSize * 1.1f), new Vector3(0, HeadSize * 0.7f, 0), PartPaint.Accessory, head);
                Horns(HeadSize * 0.58f, HeadSize * 0.82f, new Vector3(0.08f, 0.17f, 0.08f), 62, White, head, parts[1..]);
                return 3;
            default:
                return 0;
        }
    }

    /// <summary>A mesh scaled to <paramref name="size"/> and centred at <paramref name="at"/> in <paramref name="frame"/>.</summary>
    static PosedPart Part(FigureMesh mesh, Vector3 size, Vector3 at, PartPaint paint, in Matrix4x4 frame) => new()
    {
        Mesh = mesh,
        Local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at) * frame,
        Paint = paint,
    };

    /// <summary>Two horns from the sides of the head, tipped out by <paramref name="degrees"/> from upright.</summary>
    static void Horns(float side, float height, Vector3 size, float degrees, PartPaint paint, in Matrix4x4 head, Span<PosedPart> parts)
    {
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -1 : 1;
            parts[i] = new PosedPart
            {
                Mesh = FigureMesh.Cone,
                Local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, size.Y * 0.5f, 0) * Matrix4x4.CreateRotationZ(-x * degrees * Deg)
                        * Matrix4x4.CreateTranslation(x * side, height, 0) * head,
                Paint = paint,
            };
        }
    }

    /// <summary>A hat of the shop's, worn with the crown: it keeps clear of the crown's band and points.</summary>
    static int HeadgearParts(Headgear headgear, PartPaint paint, in Matrix4x4 head, Span<PosedPart> parts)
    {
        // The crown's points end about here above the head's frame.
        float crownTop = HeadSize * 1.3f;
        switch (headgear)
        {
            case Headgear.Horns:
                Horns(HeadSize * 0.44f, HeadSize * 0.62f, new Vector3(0.09f, 0.26f, 0.09f), 58, paint, head, parts);
                return 2;
            case Headgear.Plume:
                parts[0] = new PosedPart
                {
                    Mesh = FigureMesh.Sphere,
                    Local = Matrix4x4.CreateScale(0.075f, 0.36f, 0.11f) * Matrix4x4.CreateTranslation(0, 0.15f, 0) * Matrix4x4.CreateRotationX(-24 * Deg)
                            * Matrix4x4.CreateTranslation(0, crownTop - 0.04f, -0.02f) * head,
                    Paint = paint,
                };
                return 1;
            case Headgear.Halo:
                parts[0] = Part(FigureMesh.Ring, new Vector3(0.34f, 0.3f, 0.34f), new Vector3(0, crownTop + 0.1f, 0), paint, head);
                return 1;
            case Headgear.Star:
            {
                var at = Matrix4x4.CreateTranslation(0, crownTop + 0.17f, 0) * head;
                parts[0] = new PosedPart { Mesh = FigureMesh.Box, Local = Matrix4x4.CreateScale(0.15f, 0.15f, 0.045f) * at, Paint = paint };
                parts[1] = new PosedPart { Mesh = FigureMesh.Box, Local = Matrix4x4.CreateScale(0.15f, 0.15f, 0.045f) * Matrix4x4.CreateRotationZ(45 * Deg) * at, Paint = paint };
                return 2;
            }
            default:
                return 0;
        }
    }

    /// <summary>A banner of the shop's, carried on the back like the enemy's flag, with a pole of its own.</summary>
    static int BannerParts(Banner banner, PartPaint paint, in Matrix4x4 upperFrame, float girth, Span<PosedPart> parts)
    {
        var upper = upperFrame;
        float back = -TorsoDepth * girth - 0.03f;
        PosedPart Pole(float height, float lean, float x) => new()
        {
            Mesh = FigureMesh.Cylinder,
            Local = Matrix4x4.CreateScale(0.035f, height, 0.035f) * Matrix4x4.CreateTranslation(0, height * 0.5f, 0)
                    * Matrix4x4.CreateRotationZ(lean) * Matrix4x4.CreateTranslation(x, 0, back) * upper,
            Paint = PartPaint.Pole,
        };
        // A pennant: a cone flattened into a triangle, its point out to the side.
        PosedPart Pennant(float height, float lean, float x, float side, float length) => new()
        {
            Mesh = FigureMesh.Cone,
            Local = Matrix4x4.CreateScale(0.2f, length, 0.02f) * Matrix4x4.CreateRotationZ(-side * 90 * Deg)
                    * Matrix4x4.CreateTranslation(side * length * 0.5f, height - 0.11f, 0)
                    * Matrix4x4.CreateRotationZ(lean) * Matrix4x4.CreateTranslation(x, 0, back) * upper,
            Paint = paint,
        };
        switch (banner)
        {
            case Banner.Pennant:
                parts[0] = Pole(1.0f, 0, 0);
                parts[1] = Pennant(1.0f, 0, 0, 1, 0.38f);
                return 2;
            case Banner.Tall:
                parts[0] = Pole(1.15f, 0, 0);
                parts[1] = new PosedPart
                {
                    Mesh = FigureMesh.Cylinder,
                    Local = Matrix4x4.CreateScale(0.025f, 0.34f, 0.025f) * Matrix4x4.CreateRotationZ(90 * Deg) * Matrix4x4.CreateTranslation(0, 1.1f, back) * upper,
                    Paint = PartPaint.Pole,
                };
                parts[2] = Part(FigureMesh.Box, new Vector3(0.3f, 0.46f, 0.02f), new Vector3(0, 0.86f, back - 0.03f), paint, upper);
                return 3;
            case Banner.Standard:
                parts[0] = Pole(1.05f, 0, 0);
                parts[1] = Part(FigureMesh.Box, new Vector3(0.44f, 0.27f, 0.02f), new Vector3(0.23f, 0.9f, back), paint, upper);
                parts[2] = Part(FigureMesh.Sphere, new Vector3(0.08f), new Vector3(0, 1.08f, back), GoldPaint, upper);
                return 3;
            case Banner.Twin:
                for (int i = 0; i < 2; i++)
                {
                    float side = i == 0 ? -1 : 1, lean = -side * 14 * Deg;
                    parts[2 * i] = Pole(0.95f, lean, side * 0.05f);
                    parts[2 * i + 1] = Pennant(0.95f, lean, side * 0.05f, side, 0.3f);
                }
                return 4;
            default:
                return 0;
        }
    }

    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Joint angles (radians) and offsets of a pose.</summary>
    public struct Joints
    {
        public float LeftLeg, RightLeg, LeftArm, RightArm, LeftArmOut, RightArmOut;
        public float Lean, Nod, Yaw, Lift, Breath;
    }

    const float Deg = MathF.PI / 180f;

    /// <summary>The animation clips; a state the poser does not know stands idle.</summary>
    public enum Clip { Idle, Run, Dance, Sad, Pull, Cheer }

    public const int ClipCount = 6;

    public static Clip ClipOf(string state)
    {
        // The animators hold the game's own state strings: their references answer before any comparison.
        if (ReferenceEquals(state, AnimationStates.Run)) return Clip.Run;
        if (ReferenceEquals(state, AnimationStates.Idle)) return Clip.Idle;
        return state switch
        {
            AnimationStates.Run => Clip.Run,
            AnimationStates.Dance => Clip.Dance,
            AnimationStates.Sad => Clip.Sad,
            AnimationStates.Pull => Clip.Pull,
            AnimationStates.Cheer => Clip.Cheer,
            _ => Clip.Idle,
        };
    }

    /// <summary>
    /// Seconds after which a clip's pose repeats, its turn about the vertical aside (see <see cref="Shape"/>):
    /// the slowest wave of each clip below.
    /// </summary>
    public static float ClipLength(Clip clip) => clip switch
    {
        Clip.Run => MathF.Tau / 13f,
        Clip.Dance => MathF.Tau / 6f,
        Clip.Sad => MathF.Tau / 1.6f,
        Clip.Pull => MathF.Tau / 5f,
        Clip.Cheer => MathF.Tau / 7f,
        _ => MathF.Tau / 1.05f,
    };

    /// <summary>
    /// The pose of a state at a moment. Swing angles turn a hanging limb about x: negative swings it
    /// forward. Lean and nod tip the body and the head: positive is forward.
    /// </summary>
    public static Joints Animate(string state, float t) => Animate(ClipOf(state), t);

    /// <summary>The turn about the vertical of a clip at a moment (radians): dancers spin, the sad sway.</summary>
    public static float Yaw(Clip clip, float t) => clip switch
    {
        Clip.Dance => t * 2.2f,
        Clip.Sad => 4 * Deg * MathF.Sin(t * 1.3f),
        _ => 0f,
    };

    public static Joints Animate(Clip clip, float t)
    {
        var j = new Joints();
        switch (clip)
        {
            case Clip.Run:
            {
                float s = MathF.Sin(t * 13f);
                j.LeftLeg = 38 * Deg * s;
                j.RightLeg = -j.LeftLeg;
                j.LeftArm = -42 * Deg * s;
                j.RightArm = -j.LeftArm;
                j.LeftArmOut = j.RightArmOut = 8 * Deg;
                j.Lean = 14 * Deg;
                j.Lift = 0.035f * MathF.Abs(MathF.Cos(t * 13f));
                break;
            }
            case Clip.Dance:
            {
                float beat = MathF.Sin(t * 6f);
                j.Lift = 0.07f * MathF.Abs(beat);
                j.Yaw = Yaw(clip, t);
                j.LeftArmOut = j.RightArmOut = (150 + 18 * beat) * Deg;
                j.LeftLeg = 12 * Deg * beat;
                j.RightLeg = -j.LeftLeg;
                j.Lean = -4 * Deg * beat;
                j.Nod = 10 * Deg * beat;
                break;
            }
            case Clip.Sad:
            {
                j.Lean = 24 * Deg;
                j.Nod = 30 * Deg;
                j.LeftArm = j.RightArm = -10 * Deg;
                j.LeftArmOut = j.RightArmOut = 2 * Deg;
                j.Yaw = Yaw(clip, t);
                j.Lift = -0.02f;
                j.Breath = 0.012f * MathF.Sin(t * 1.6f);
                break;
            }
            case Clip.Pull:
            {
                float heave = MathF.Sin(t * 5f);
                j.Lean = (-26 + 6 * heave) * Deg;
                j.LeftArm = j.RightArm = (-82 - 8 * heave) * Deg;
                j.LeftArmOut = j.RightArmOut = -6 * Deg;
                j.LeftLeg = -24 * Deg;
                j.RightLeg = 16 * Deg;
                j.Nod = -8 * Deg;
                j.Lift = -0.03f + 0.01f * heave;
                break;
            }
            case Clip.Cheer:
            {
                float hop = MathF.Sin(t * 7f);
                j.Lift = 0.22f * MathF.Max(0f, hop);
                j.LeftArmOut = j.RightArmOut = (160 + 15 * MathF.Sin(t * 14f)) * Deg;
                j.LeftLeg = j.RightLeg = -12 * Deg * MathF.Max(0f, hop);
                j.Nod = -12 * Deg;
                break;
            }
            default: // idle and anything unknown
            {
                float breath = MathF.Sin(t * 2.1f);
                j.Breath = 0.02f * breath;
                j.LeftArmOut = j.RightArmOut = (6 + 2 * breath) * Deg;
                j.LeftArm = j.RightArm = 3 * Deg * MathF.Sin(t * 1.05f);
                j.Nod = 2 * Deg * breath;
                break;
            }
        }
        return j;
    }
}
