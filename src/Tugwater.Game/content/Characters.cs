using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The crowd members ("Npc", "FatNpc", "Giant") and the two leaders.</summary>
public static class Characters
{
    /// <summary>Crowd members ignore one another in physics, so a big crowd costs no pairs.</summary>
    public const int CrowdLayer = 8;

    public static readonly AnimatorController MemberAnimations = new(AnimationStates.Idle,
        AnimationStates.Idle, AnimationStates.Run, AnimationStates.Dance, AnimationStates.Sad, AnimationStates.Pull, AnimationStates.Cheer);
    public static readonly AnimatorController LeaderAnimations = new(AnimationStates.Idle,
        AnimationStates.Idle, AnimationStates.Run, AnimationStates.Dance, AnimationStates.Sad);

    public static void Register()
    {
        Resources.RegisterLazy("Npc", () => Member("Npc", FigureBuild.Normal, 0.35f, 1.6f));
        Resources.RegisterLazy("FatNpc", () => Member("FatNpc", FigureBuild.Fat, 0.5f, 1.7f));
        Resources.RegisterLazy("Giant", () => Member("Giant", FigureBuild.Giant, 0.8f, 3.2f));
        Physics.IgnoreLayerCollision(CrowdLayer, CrowdLayer);
    }

    /// <summary>A neutral crowd member template.</summary>
    static GameObject Member(string name, FigureBuild build, float radius, float height)
    {
        var go = GameObject.CreateTemplate(name);
        go.Tag = Tags.Npc;
        go.Layer = CrowdLayer;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = new Vector3(0, height / 2, 0);
        go.AddComponent<Animator>().Controller = MemberAnimations;
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.Style = new FigureStyle(build).Value;
        skin.SharedMaterial = Palette.NeutralMat;
        var npc = go.AddComponent<Npc>();
        npc.rb = body;
        npc.capsule = capsule;
        npc.skin = skin;
        npc.allyMat = Palette.AllyMat;
        npc.enemyMat = Palette.EnemyMat;
        return go;
    }

    /// <summary>A crowd member placed by a level, under the level's neutral group.</summary>
    public static GameObject PlacedMember(string template, Transform npcList, Vector3 position, float yaw)
    {
        var copy = EngineObject.Instantiate(Resources.Load<GameObject>(template)!, npcList);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = Rotations.Euler(0, yaw, 0);
        return copy;
    }

    /// <summary>The player's leader: blue, bigger, with a crown, and whatever the shop's looks put on it and its crowd.</summary>
    public static PlayerController PlayerLeader(Transform parent, Vector3 position, GameObject targetRot)
    {
        var go = Leader("Player", parent, position, Palette.AllyMat, Accessory.Crown, Palette.Gold);
        go.Tag = Tags.Player;
        var pc = go.AddComponent<PlayerController>();
        pc.targetRot = targetRot;
        var count = new GameObject("FollowerCount", go.Transform);
        count.Transform.LocalPosition = new Vector3(0, 3.3f, 0);
        var label = count.AddComponent<TextMesh>();
        label.CharacterSize = 0.65f;
        label.Color = Color.White;
        go.AddComponent<FollowerCount>().label = label;
        go.AddComponent<Outfit>().skin = go.GetComponent<SkinnedMeshRenderer>()!;
        return pc;
    }

    /// <summary>The enemy leader: orange, bigger, with a flag, walking on the navigation agent.</summary>
    public static EnemyAI EnemyLeader(Transform parent, Vector3 position)
    {
        var go = Leader("Enemy", parent, position, Palette.EnemyMat, Accessory.Flag, Palette.EnemyDark);
        go.Tag = Tags.Enemy;
        go.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
        var agent = go.AddComponent<NavAgent>();
        // About the pace of a player who knows the game: a little slower than the player's 7 at full deflection.
        agent.Speed = 6.5f;
        agent.Acceleration = 20f;
        agent.StoppingDistance = 0.2f;
        agent.Radius = 0.5f;
        return go.AddComponent<EnemyAI>();
    }

    static GameObject Leader(string name, Transform parent, Vector3 position, Material mat, Accessory accessory, Color accessoryColor)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.55f;
        capsule.Height = 2.2f;
        capsule.Center = new Vector3(0, 1.1f, 0);
        go.AddComponent<Animator>().Controller = LeaderAnimations;
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.Style = new FigureStyle(FigureBuild.Leader, accessory).Value;
        skin.StyleColor = accessoryColor;
        skin.SharedMaterial = mat;
        // A leader is never lost behind the crowd: it shows through whoever stands in front of it.
        skin.SeeThrough = mat.Color.WithAlpha(0.6f);
        return go;
    }
}
