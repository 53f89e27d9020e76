/*
 * Folds a replay into one text line per floor visit. Events gather until the floor changes or the
 * replay ends, then Flush writes them, so returning to a floor starts a new line.
 */
namespace TowerChecker
{
    /// <summary>The route as a readable list: one paragraph per visit of a floor, walks folded into their end cell.</summary>
    public static class RouteText
    {
        public static List<string> Lines(ReplayResult replay)
        {
            var lines = new List<string>();
            var events = new List<string>();
            int floor = 0;
            string? pendingWalk = null;
            void Flush()
            {
                // A walk that ends the visit has no event after it and would be lost without this.
                if (pendingWalk != null) events.Add(pendingWalk);
                pendingWalk = null;
                if (events.Count > 0) lines.Add($"F{floor}: " + string.Join(", ", events));
                events.Clear();
            }
            foreach (var m in replay.Moves)
            {
                if (m.Move.Floor != floor) { Flush(); floor = m.Move.Floor; }
                // Each walked step replaces the one before: walks to A, B and C followed by a
                // fight give only C and the fight.
                if (m.Kind == StepKind.Walked) { pendingWalk = m.Text; continue; }
                if (pendingWalk != null) { events.Add(pendingWalk); pendingWalk = null; }
                events.Add(m.Text);
            }
            Flush();
            return lines;
        }
    }
}
