using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A palm: a random turn and a random size (proportions vary too).</summary>
public class Palm : Behaviour
{
    protected override void Start()
    {
        Transform.Rotate(0, GameRandom.Range(0f, 360f), 0);
        float a = GameRandom.Range(1.3f, 1.8f);
        float b = GameRandom.Range(1.3f, 1.8f);
        float c = GameRandom.Range(1.3f, 1.8f);
        Transform.LocalScale = new Vector3(a, b, c);
    }
}

/// <summary>A prop that stretches and shrinks for ever.</summary>
public class Scale : Behaviour
{
    protected override void Start() =>
        Transform.TweenScale(new Vector3(0.2f, 3000, 0.2f), 2).SetLoops(-1, LoopType.Yoyo);
}

/// <summary>A marker; nothing looks for it.</summary>
public class DeadTrigger : Behaviour { }

/// <summary>On a level's root: how the level's ground dresses what stands on it (the neutral crowd's colour).</summary>
public class GroundLook : Behaviour
{
    public Material neutral = null!;
}
