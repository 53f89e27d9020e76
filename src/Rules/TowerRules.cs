using KVZ.Tool;

namespace KVZ.Rules
{
    /// <summary>The next state of the tower after an action, and what happened on the way there.</summary>
    public sealed record TowerOutcome(TowerState State, IReadOnlyList<TowerEvent> Events);

    /// <summary>The next state after an action without its events: whether the top was reached, and how low the stamina went.</summary>
    public readonly record struct TowerStep(TowerState State, bool ReachedTop, int LowestStrength);

    /// <summary>The tower's rules as one function: a state and an action in, the next state and its events out.</summary>
    public static class TowerRules
    {
        // Only the path search's working arrays, which every request starts afresh: one per thread, so
        // that a tap does not grow them anew. No state of any tower is kept here.
        [ThreadStatic] private static AStar? search;

        public static TowerOutcome Apply(TowerState state, TowerAction action)
        {
            var events = new List<TowerEvent>();
            var (next, _) = Play(state, action, events);
            return new TowerOutcome(next, events);
        }

        /// <summary>The same next state as <see cref="Apply(TowerState, TowerAction)"/>, without making its events.</summary>
        public static TowerStep Next(TowerState state, TowerAction action)
        {
            var (next, play) = Play(state, action, null);
            return new TowerStep(next, play.ReachedTop, play.LowestStrength);
        }

        private static (TowerState, TowerPlay) Play(TowerState state, TowerAction action, List<TowerEvent>? events)
        {
            var cells = new CopiedCells(state.FloorArrays);
            var play = new TowerPlay(state.Tables, cells, search ??= new AStar())
            {
                Hero = state.Hero,
                Floor = state.Floor,
                Position = state.Position,
                Arrival = state.Arrival,
                HighestFloor = state.HighestFloor,
                Visit = state.Visit,
                Tell = events,
            };
            play.ResetCounters();
            play.Act(action);
            var next = new TowerState(state.Tables, cells.Floors, play.Hero, play.Floor, play.Position, play.Arrival,
                                      play.HighestFloor, play.Visit);
            return (next, play);
        }

        /// <summary>Applies the actions in turn; the events of all of them, in order.</summary>
        public static TowerOutcome Apply(TowerState state, IEnumerable<TowerAction> actions)
        {
            var events = new List<TowerEvent>();
            foreach (var action in actions)
            {
                var outcome = Apply(state, action);
                state = outcome.State;
                events.AddRange(outcome.Events);
            }
            return new TowerOutcome(state, events);
        }

        /// <summary>A state's floors, each copied the first time one of its cells is replaced, so the old state keeps its own.</summary>
        private sealed class CopiedCells(Cell[][] floors) : ITowerCells
        {
            private readonly bool[] copied = new bool[floors.Length];

            public Cell[][] Floors { get; } = (Cell[][])floors.Clone();

            public Cell CellAt(int floor, int index) => Floors[floor - 1][index];

            public bool IsWhole(int floor) => Floors[floor - 1].Length == GameRules.CellCount;

            public void Replace(int floor, int index, Cell cell)
            {
                if (!copied[floor - 1])
                {
                    Floors[floor - 1] = (Cell[])Floors[floor - 1].Clone();
                    copied[floor - 1] = true;
                }
                Floors[floor - 1][index] = cell;
            }
        }
    }
}
