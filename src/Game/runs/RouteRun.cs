using KVZ.Data;
using KVZ.Rules;
using KVZ.Solver;
using KVZ.Tool;

namespace KVZ.Manager
{
    /// <summary>A route of the search as the moves a player makes on the floor screen, from a new game on.</summary>
    public static class RouteRun
    {
        /// <summary>
        /// The floor screen's build first, then each move of the route, with the move indicators
        /// coming up after every build as they do 0.2 s after it in the game.
        /// </summary>
        public static List<RunMove> Moves(TowerFile tower, IEnumerable<RouteMove> route)
        {
            var moves = new List<RunMove>();
            var state = tower.NewGame();
            Add(new RunMove(new OpenFloor()));
            foreach (var move in route)
            {
                if (state.Visit.MovesPending) Add(new RunMove(new ShowMoves()));
                Add(new RunMove(move switch
                {
                    StepMove s => new TapDirection(s.Row - GameRules.Row(state.Position), s.Column - GameRules.Column(state.Position)),
                    TapMove t => new TapCell(GameRules.Index(t.Row, t.Column)),
                    BuyMove b => new Purchase(b.Good),
                    _ => throw new ArgumentException($"{move} is not a move of a route"),
                }));
            }
            return moves;

            void Add(RunMove move)
            {
                moves.Add(move);
                state = SharedRun.Next(state, move, out _);
            }
        }
    }
}
