using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The level's verdict: true when the player won.</summary>
public class EndGameEvent : GameEvent<bool> { }
