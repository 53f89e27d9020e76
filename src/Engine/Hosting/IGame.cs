namespace KvzTower.Engine;

/// <summary>
/// A game as every host runs it: the host starts a world and boots the game on it once
/// (<see cref="World.Boot"/>); from then on the host only feeds input, steps the world and presents
/// its frames.
/// </summary>
public interface IGame
{
    /// <summary>Registers the game's scenes and sounds with a fresh world; returns the first scene's name.</summary>
    string Register(World world);
}
