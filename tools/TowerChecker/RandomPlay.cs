using KVZ.Rules;

namespace TowerChecker
{
    /// <summary>
    /// States of seeded random play: from a new game, direction buttons pressed at random (a wall or a
    /// refused battle wastes the press), until the given number of presses or the last point of stamina.
    /// The same seed and count always give the same state.
    /// </summary>
    public static class RandomPlay
    {
        public static TowerState State(TowerConfig config, int topFloor, int seed, int presses) =>
            Play(config, topFloor, seed, presses).Last();

        /// <summary>The new game, then the game after each press made (one into a wall among them), as the player saw them in turn.</summary>
        public static IEnumerable<TowerState> Play(TowerConfig config, int topFloor, int seed, int presses)
        {
            var game = new ReplayGame(config, topFloor);
            yield return game.State;
            var random = new Random(seed);
            for (int i = 0; i < presses; i++)
            {
                var next = game.Clone();
                int direction = random.Next(4);
                var (dr, dc) = direction switch { 0 => (-1, 0), 1 => (1, 0), 2 => (0, -1), _ => (0, 1) };
                int row = next.Row + dr, column = next.Column + dc;
                if (row < 1 || row > KVZ.Tool.GameRules.Rows || column < 1 || column > KVZ.Tool.GameRules.Columns) continue;
                next.Step(row, column);
                // A press that would spend the last stamina or win the run is not made.
                if (next.Lost || next.Won) continue;
                game = next;
                yield return game.State;
            }
        }

        /// <summary>The state set's presses for a seed: from 0 to 200, spread evenly over the seeds.</summary>
        public static int Presses(int seed) => seed * 37 % 201;
    }
}
