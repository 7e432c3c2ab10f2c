namespace Tugwater.Game;

/// <summary>The figures' animation states and the triggers that reach them; the drawing poses each one.</summary>
public static class AnimationStates
{
    public const string Idle = "Idle";
    public const string Run = "Run";
    public const string Dance = "Dance";
    public const string Sad = "Sad";
    public const string Pull = "Pull";
    public const string Cheer = "Cheer";
}
