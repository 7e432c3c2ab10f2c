using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The moments a player hears: raised where they happen, turned into sounds by <see cref="SoundCues"/>.</summary>
public static class Moments
{
    public const string Recruit = "recruit";
    public const string Gate = "gate";
    public const string Station = "station";
    public const string Splash = "splash";

    public static readonly GameEvent<string> Happened = new();

    public static void Raise(string moment) => Happened.Invoke(moment);
}
