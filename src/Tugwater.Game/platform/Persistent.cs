using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The rule of the managers that live for the whole run (game manager, saved data, sound table).</summary>
internal static class Persistent
{
    /// <summary>
    /// A newcomer finding a live <paramref name="instance"/> destroys its own component at once (its object and
    /// that object's other components stay) and gets false; otherwise it registers, its object survives scene
    /// loads, and it gets true. A reference to a destroyed manager counts as empty.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T newcomer) where T : Behaviour
    {
        if (instance.IsAlive())
        {
            EngineObject.DestroyImmediate(newcomer);
            return false;
        }
        instance = newcomer;
        EngineObject.DontDestroyOnLoad(newcomer.GameObject);
        return true;
    }
}
