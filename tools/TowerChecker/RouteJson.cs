/*
 * Writes a replayed route as JSON and reads its moves back. Write puts the outer text together by
 * hand and lets Object render the start, each move and the end as compact objects, which gives one
 * move per line. Move and Stats fill those objects. Read looks only at the floor, row, column, tap
 * and buy keys, so these must stay the same in Move and Read, while events and hero numbers are
 * ignored on reading.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using KVZ.Data;
using KVZ.Solver;
using KVZ.Tool;

namespace TowerChecker
{
    /// <summary>
    /// The route for a replay in the real game: every move is one step into a neighbouring cell
    /// (floor, row, column), made with the direction buttons, or one purchase made with a store
    /// button. After stairs the next move belongs to the new floor, starting from its startIndex or
    /// endIndex. Event steps carry a note and the hero's numbers after them.
    /// </summary>
    public static class RouteJson
    {
        /// <summary>
        /// Needs a report with both a replay and a configuration; a missing replay throws before
        /// any text is built.
        /// </summary>
        public static string Write(CheckReport report)
        {
            var replay = report.Replay ?? throw new InvalidOperationException("no route to write");
            var hero = report.Config!.Hero;
            var sb = new StringBuilder();
            sb.Append("{\n");
            sb.Append($"  \"topFloor\": {report.TopFloor},\n");
            // The hero's posX holds the row and posY the column.
            sb.Append($"  \"start\": {Object(w => { w.WriteNumber("floor", 1); w.WriteNumber("row", hero.posX); w.WriteNumber("column", hero.posY); Stats(w, hero); })},\n");
            sb.Append("  \"moves\": [\n");
            for (int i = 0; i < replay.Moves.Count; i++)
            {
                var m = replay.Moves[i];
                sb.Append("    ").Append(Object(w => Move(w, m)));
                // JSON allows no comma after the last element: with 3 moves, i = 2 tests 3 < 3,
                // which is false, and only the line break is written.
                sb.Append(i + 1 < replay.Moves.Count ? ",\n" : "\n");
            }
            sb.Append("  ],\n");
            sb.Append($"  \"end\": {Object(w => Stats(w, replay.Hero))}\n");
            sb.Append("}\n");
            return sb.ToString();
        }

        private static void Move(Utf8JsonWriter w, ReplayedMove m)
        {
            w.WriteNumber("floor", m.Move.Floor);
            switch (m.Move)
            {
                case StepMove or TapMove:
                    var (row, column) = m.Move is StepMove s ? (s.Row, s.Column) : (((TapMove)m.Move).Row, ((TapMove)m.Move).Column);
                    w.WriteNumber("row", row);
                    w.WriteNumber("column", column);
                    // Written for taps alone, because Read takes a move without this key as a
                    // step.
                    if (m.Move is TapMove) w.WriteBoolean("tap", true);
                    // A blocked or refused press counts as an event too, since only Walked is left
                    // out.
                    if (m.Kind != StepKind.Walked)
                    {
                        w.WriteString("event", m.Text);
                        w.WriteStartObject("hero");
                        Stats(w, m.HeroAfter);
                        w.WriteEndObject();
                    }
                    break;
                case BuyMove b:
                    w.WriteString("buy", b.Good.Button);
                    break;
            }
        }

        private static void Stats(Utf8JsonWriter w, User h)
        {
            w.WriteNumber("hp", h.hp);
            w.WriteNumber("attack", h.attack);
            w.WriteNumber("defend", h.defend);
            w.WriteNumber("money", h.money);
            w.WriteNumber("strength", h.strength);
            w.WriteNumber("yellowKey", h.yellowKey);
            w.WriteNumber("blueKey", h.blueKey);
            w.WriteNumber("redKey", h.redKey);
        }

        private static string Object(Action<Utf8JsonWriter> body)
        {
            using var ms = new MemoryStream();
            // The writer has to be disposed before the stream is read, because that flushes the
            // bytes it still buffers. The relaxed encoder keeps characters such as the plus sign
            // in "+5 gold" readable, where the default one would write an escape sequence.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                body(w);
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        /// <summary>Reads a route written by <see cref="Write"/> back into moves.</summary>
        public static List<RouteMove> Read(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var moves = new List<RouteMove>();
            foreach (var m in doc.RootElement.GetProperty("moves").EnumerateArray())
            {
                // Required for purchases as well as steps and taps; a missing floor, row or column
                // throws KeyNotFoundException and no list is returned.
                int floor = m.GetProperty("floor").GetInt32();
                if (m.TryGetProperty("buy", out var buy))
                    moves.Add(new BuyMove(floor, StoreGood.ByButton(buy.GetString()!) ?? throw new FormatException($"unknown store button {buy}")));
                else if (m.TryGetProperty("tap", out var tap) && tap.GetBoolean())
                    moves.Add(new TapMove(floor, m.GetProperty("row").GetInt32(), m.GetProperty("column").GetInt32()));
                else
                    moves.Add(new StepMove(floor, m.GetProperty("row").GetInt32(), m.GetProperty("column").GetInt32()));
            }
            return moves;
        }
    }
}
