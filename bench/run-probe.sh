#!/usr/bin/env bash
# Frame-time probe: the game's floor screen (the KvzTower executable, shipped tower, no frame cap) and
# the bare raylib program drawing the same draw list, one after the other in the same Xvfb server,
# then a table of the game's figures as ratios to the bare program's.
#
#   bench/run-probe.sh [frames] [rounds] [starts] [idle seconds]
#
# Defaults: 600 frames, 3 rounds (game, bare, game, bare, ...), then 10 starts of each program alone
# (alternating) for the time from process start to the first drawn frame, which varies more; 10 s of
# the still floor screen per round.
#
# The game measures itself: KVZ_PROBE=<frames>:<out.json> switches on the probe the executable carries
# (src/Desktop/Probe); it walks into the tower, counts its frames once the floor screen is up and
# closes. One short run before the rounds saves the floor screen's draw list (the "draws" script
# command) for the bare program to replay. Each round ends with a third run, of the game with
# KVZ_PROBE_HINTS=1, where a hint search runs through the measured frames; its frames are compared
# with the same round's game run. Then the idle probe (KVZ_PROBE_IDLE, 60 frames a second as a player
# runs the game): the floor screen left alone, as the game draws it and redrawn every frame
# (--redraw-every-frame), with 20 Tab presses through the X server timed to their picture.
#
# Figures go to $KVZ_PROBE_OUT (default artifacts/probe/<date-time>): game-N.json, bare-N.json,
# hints-N.json, idle-N.json, redrawn-N.json, draws.json and draws.png (the floor screen's draw list and its picture), time-*.txt (/usr/bin/time -v
# of each run) and table.txt. Environment variables such as LP_NUM_THREADS (Mesa's software renderer
# threads) pass through.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

frames=${1:-600}
rounds=${2:-3}
starts=${3:-10}
idle=${4:-10}
out=${KVZ_PROBE_OUT:-artifacts/probe/$(date +%Y%m%d-%H%M%S)}
mkdir -p "$out"
out=$(cd "$out" && pwd)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
echo "building (Release)..." >&2
dotnet build -c Release src/Desktop/KvzTower.Desktop.csproj -v q -nologo >"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
dotnet build -c Release bench/BareRaylib/BareRaylib.csproj -v q -nologo >>"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
game=$PWD/src/Desktop/bin/Release/net10.0/KvzTower
bare=$PWD/bench/BareRaylib/bin/Release/net10.0/BareRaylib

# Both programs in one X server, alternating, so that they meet the same machine. KVZ_PROBE_T0 is taken
# by the shell just before exec, so the start-to-first-frame time includes the runtime's start.
inner=$(cat <<'EOS'
set -euo pipefail
fail() { echo "$1 failed, see $2" >&2; tail -5 "$2" >&2; exit 1; }
printf 'timeout 60\nwaitfor PanelStart(Clone)/Bg/StartButton\nclick PanelStart(Clone)/Bg/StartButton\nwaitfor PanelFight(Clone)\nwait 2\ndraws %s\nquit\n' \
  "$OUT/draws.json" >"$OUT/draws-script.txt"
data=$(mktemp -d)
"$GAME" --script "$OUT/draws-script.txt" --persistent "$data" --uncapped >"$OUT/log-draws.txt" 2>&1 || fail "the draw list run" "$OUT/log-draws.txt"
rm -rf "$data"
for ((r = 1; r <= ROUNDS; r++)); do
  data=$(mktemp -d)
  KVZ_PROBE="$FRAMES:$OUT/game-$r.json" timeout 300 /usr/bin/time -v -o "$OUT/time-game-$r.txt" \
    bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' "$GAME" --persistent "$data" --uncapped \
    >"$OUT/log-game-$r.txt" 2>&1 || fail "game run $r" "$OUT/log-game-$r.txt"
  rm -rf "$data"
  /usr/bin/time -v -o "$OUT/time-bare-$r.txt" bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' \
    "$BARE" --manifest "$OUT/draws.json" --frames "$FRAMES" --out "$OUT/bare-$r.json" \
    >"$OUT/log-bare-$r.txt" 2>&1 || fail "bare run $r" "$OUT/log-bare-$r.txt"
  data=$(mktemp -d)
  KVZ_PROBE="$FRAMES:$OUT/hints-$r.json" KVZ_PROBE_HINTS=1 timeout 300 /usr/bin/time -v -o "$OUT/time-hints-$r.txt" \
    bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' "$GAME" --persistent "$data" --uncapped \
    >"$OUT/log-hints-$r.txt" 2>&1 || fail "hint run $r" "$OUT/log-hints-$r.txt"
  rm -rf "$data"
  for mode in idle redrawn; do
    data=$(mktemp -d)
    extra=(); [[ $mode == redrawn ]] && extra=(--redraw-every-frame)
    KVZ_PROBE_IDLE="$IDLE:$OUT/$mode-$r.json" timeout 300 "$GAME" --persistent "$data" "${extra[@]}" \
      >"$OUT/log-$mode-$r.txt" 2>&1 || fail "$mode run $r" "$OUT/log-$mode-$r.txt"
    rm -rf "$data"
  done
done
for ((s = 1; s <= STARTS; s++)); do
  data=$(mktemp -d)
  # A probe of one frame counted from the very first ends the game just after it.
  KVZ_PROBE="1:$OUT/start-game-$s.json" KVZ_PROBE_STARTUP=1 timeout 60 bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' \
    "$GAME" --persistent "$data" --uncapped >"$OUT/log-start-game-$s.txt" 2>&1 || fail "game start $s" "$OUT/log-start-game-$s.txt"
  rm -rf "$data"
  bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' "$BARE" --startup --manifest "$OUT/draws.json" --frames 1 --out "$OUT/start-bare-$s.json" \
    >"$OUT/log-start-bare-$s.txt" 2>&1 || fail "bare start $s" "$OUT/log-start-bare-$s.txt"
done
EOS
)
echo "probing: $frames frames, $rounds round(s), $starts start(s), $(nproc) cores; figures in $out" >&2
OUT=$out GAME=$game BARE=$bare FRAMES=$frames ROUNDS=$rounds STARTS=$starts IDLE=$idle \
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$inner"

python3 - "$out" "$rounds" "$starts" <<'EOF' | tee "$out/table.txt"
import json, re, sys, os, platform, statistics
out, rounds, starts = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])

def load(name):
    with open(os.path.join(out, name)) as f:
        return json.load(f)

def maxrss(name):
    with open(os.path.join(out, name)) as f:
        m = re.search(r"Maximum resident set size \(kbytes\): (\d+)", f.read())
    return int(m.group(1)) if m else float("nan")

rows = [
    ("CPU ms/frame, median (process)", "cpuMsMedian", "<= 1.25"),
    ("CPU ms/frame, p99 (process)", "cpuMsP99", "<= 1.5"),
    ("CPU ms/frame, max (process)", "cpuMsMax", ""),
    ("frames over 16 ms CPU", "framesOver16msCpu", "game: 0"),
    ("CPU ms/frame, median (main thread)", "mainThreadCpuMsMedian", ""),
    ("CPU ms/frame, p99 (main thread)", "mainThreadCpuMsP99", ""),
    ("wall ms/frame, median", "wallMsMedian", ""),
    ("VmRSS after the run, MiB", "vmRssKb", "<= 1.5"),
    ("VmHWM (peak RSS), MiB", "vmHwmKb", ""),
    ("start to first frame, ms", "firstFrameMs", "<= 1.5"),
    ("managed bytes allocated/frame", "allocatedBytesPerFrame", ""),
    ("... of them on the main thread", "mainThreadAllocatedBytesPerFrame", ""),
    ("GCs during the frames (gen0/1/2)", "gc", ""),
    ("threads", "threads", ""),
]

def value(d, key):
    if key == "gc":
        return f"{d['gcGen0']}/{d['gcGen1']}/{d['gcGen2']}"
    v = d[key]
    if key in ("vmRssKb", "vmHwmKb"):
        v = v / 1024
    return v

def fmt(v):
    if isinstance(v, str): return v
    if isinstance(v, int): return str(v)
    return f"{v:.2f}"

items = load("draws.json")["items"]
count = lambda pred: sum(1 for i in items if pred(i))
texts = [i for i in items if i["kind"] == "text"]
calls = lambda t: (2 if t["shadow"][3] > 0 else 1) * (2 if t["bold"] else 1)
clip_changes = sum(1 for n, i in enumerate(items) if n == 0 or i["clip"] != items[n - 1]["clip"])
print(f"Frame probe, {load('game-1.json')['frames']} frames per run, {rounds} round(s), {os.cpu_count()} cores ({platform.processor() or platform.machine()}), window {load('game-1.json').get('note.window')}")
print(f"game: the KvzTower executable with KVZ_PROBE; LP_NUM_THREADS={os.environ.get('LP_NUM_THREADS', '(unset)')}")
print(f"Draw list per frame: {len(items)} calls: {count(lambda i: i['kind'] == 'sprite')} textures "
      f"({len({i['file'] for i in items if i['kind'] == 'sprite'})} files), {count(lambda i: i['kind'] == 'rect' and i['radius'] == 0)} rectangles, "
      f"{count(lambda i: i['kind'] == 'rect' and i['radius'] > 0)} rounded rectangles, {count(lambda i: i['kind'] == 'outline')} outlines, "
      f"{sum(calls(t) for t in texts)} text calls ({sum(calls(t) * len(t['text']) for t in texts)} glyphs), {clip_changes} clip changes, "
      f"{count(lambda i: i['rotation'] != 0)} rotated")
print()
w = max(len(r[0]) for r in rows)
print(f"{'figure':<{w}}  {'round':>5}  {'game':>10}  {'bare':>10}  {'ratio':>6}  target")
for label, key, target in rows:
    for r in range(1, rounds + 1):
        g, b = load(f"game-{r}.json"), load(f"bare-{r}.json")
        gv, bv = value(g, key), value(b, key)
        ratio = f"{gv / bv:.2f}" if not isinstance(gv, str) and bv not in (0, None) and key != "framesOver16msCpu" else ""
        print(f"{label if r == 1 else '':<{w}}  {r:>5}  {fmt(gv):>10}  {fmt(bv):>10}  {ratio:>6}  {target if r == 1 else ''}")
for r in range(1, rounds + 1):
    g, b = maxrss(f"time-game-{r}.txt"), maxrss(f"time-bare-{r}.txt")
    print(f"{'max RSS of the whole run (time -v), MiB' if r == 1 else '':<{w}}  {r:>5}  {g/1024:>10.2f}  {b/1024:>10.2f}  {g/b:>6.2f}")
if starts > 0:
    g = [load(f"start-game-{s}.json")["firstFrameMs"] for s in range(1, starts + 1)]
    b = [load(f"start-bare-{s}.json")["firstFrameMs"] for s in range(1, starts + 1)]
    print()
    print(f"start to first frame over {starts} starts each, ms: game " + " ".join(f"{v:.0f}" for v in g))
    print(f"{'':<{len('start to first frame over')}} {'':>{len(str(starts))}}               bare " + " ".join(f"{v:.0f}" for v in b))
    gm, bm = statistics.median(g), statistics.median(b)
    print(f"{'start to first frame, median of starts':<{w}}  {'':>5}  {gm:>10.2f}  {bm:>10.2f}  {gm / bm:>6.2f}  <= 1.15")
    print(f"{'start to first frame, fastest start':<{w}}  {'':>5}  {min(g):>10.2f}  {min(b):>10.2f}  {min(g) / min(b):>6.2f}")
    # The game notes where its start went: the window opening, the boot on its own thread beside it,
    # and how long the window then waited for the boot.
    notes = [load(f"start-game-{s}.json") for s in range(1, starts + 1)]
    note = lambda k: statistics.median(float(n["note." + k]) for n in notes)
    print(f"game's start, medians: window opening {note('startWindowMs'):.1f} ms, boot beside it {note('startBootMs'):.1f} ms, "
          f"then waited {note('startBootWaitMs'):.1f} ms for the boot")

# One line per target: the median over the rounds of the game's figure as a ratio to the bare program's
# in the same round (the start against the median of the starts).
def ratio_of(key):
    return statistics.median(load(f"game-{r}.json")[key] / load(f"bare-{r}.json")[key] for r in range(1, rounds + 1))

targets = [(f"{what}, {stat}", key + suffix, limit * (1.1 if suffix == "P99" else 1))
           for what, key, limit in [("main-thread CPU per frame", "mainThreadCpuMs", 0.5),
                                     ("wall time per frame", "wallMs", 0.8),
                                     ("process CPU per frame", "cpuMs", 1.0)]
           for stat, suffix in [("median", "Median"), ("p99", "P99")]]
print()
print("targets (ratio to the bare program, median of the rounds):")
for label, key, limit in targets:
    v = ratio_of(key)
    print(f"  {label:<38} {v:6.2f}  <= {limit:.2f}  {'met' if v <= limit else f'MISSED by {v - limit:.2f}'}")
games = [load(f"game-{r}.json") for r in range(1, rounds + 1)]
hinted = [(load(f"hints-{r}.json"), load(f"game-{r}.json")) for r in range(1, rounds + 1)]
for label, key in [("main thread, median, while searching", "mainThreadCpuMsMedian"), ("wall time, median, while searching", "wallMsMedian")]:
    v = statistics.median(h[key] / g[key] for h, g in hinted)
    print(f"  {label:<38} {v:6.2f}  <= 1.10  {'met' if v <= 1.1 else f'MISSED by {v - 1.1:.2f}'}  (ratio to the game without one)")
for r, (h, g) in enumerate(hinted, 1):
    print(f"    round {r}: {h['note.framesWithSearch']} of {h['frames']} frames showed a search running, {h['note.hintAnswers']} answers "
          f"(median {h['note.hintAnswerMsMedian']} ms, slowest {h['note.hintAnswerMsMax']} ms); main thread {h['mainThreadCpuMsMedian']:.2f} "
          f"against {g['mainThreadCpuMsMedian']:.2f} ms, wall {h['wallMsMedian']:.2f} against {g['wallMsMedian']:.2f} ms, "
          f"process CPU {h['cpuMsMedian']:.2f} against {g['cpuMsMedian']:.2f} ms")
for r, g in enumerate(games, 1):
    print(f"    round {r}: memory given back {g['note.memoryGivenBack']} time(s) before the figures, the longest pause {g['note.givingBackPausedMsMost']} ms; "
          f"collector committed {g['gcCommittedKb'] / 1024:.1f} MiB")
rss = statistics.median(load(f"game-{r}.json")["vmRssKb"] / load(f"bare-{r}.json")["vmRssKb"] for r in range(1, rounds + 1))
print(f"  {'resident memory after the frames':<38} {rss:6.2f}  <= 1.00  {'met' if rss <= 1.0 else f'MISSED by {rss - 1.0:.2f}'}")
# The frame's own allocation is the main thread's; the process's also counts the threads beside it
# (the floor screen's route search, started as it opens, often still runs into the counted frames).
main = max(g["mainThreadAllocatedBytesPerFrame"] for g in games)
once = ", ".join(f"{g['mainThreadAllocatedBytes']} B in {g['mainThreadFramesAllocating']} frame(s)" for g in games)
print(f"  {'managed allocation per frame, bytes':<38} {main:6.2f}  == 0     {'met' if main == 0 else 'MISSED'}  (the main thread: {once})")
alloc = max(g["allocatedBytesPerFrame"] for g in games)
work = [int(g["note.framesWithWorkRunning"]) for g in games]
beside = f"work beside the frames ran in {min(work)}-{max(work)} of {games[0]['frames']} frames"
verdict = "met" if alloc == 0 else (f"not the frame's: {beside}" if main == 0 and max(work) > 0 else "MISSED")
print(f"  {'... the whole process':<38} {alloc:6.0f}  == 0     {verdict}")
if starts > 0:
    v = gm / bm
    print(f"  {'start to first frame':<38} {v:6.2f}  <= 1.15  {'met' if v <= 1.15 else f'MISSED by {v - 1.15:.2f}'}")

# The still floor screen, 60 frames a second: as the game draws it against the same screen redrawn
# every frame, and the time from a key sent to the X server to the picture that shows it.
idle = [(load(f"idle-{r}.json"), load(f"redrawn-{r}.json")) for r in range(1, rounds + 1)]
print()
print(f"still floor screen, {idle[0][0]['idleSeconds']:.0f} s a run (idle: as the game draws it; redrawn: every frame), window {idle[0][0].get('note.window')}:")
for r, (i, d) in enumerate(idle, 1):
    print(f"    round {r}: CPU {i['idleCpuPercentOfOneCore']:.1f} % of one core against {d['idleCpuPercentOfOneCore']:.1f} %, "
          f"frames drawn {i['idleFramesDrawnPerSecond']:.1f}/s of {i['idleFramesStepped'] / i['idleSeconds']:.1f} stepped against {d['idleFramesDrawnPerSecond']:.1f}/s; "
          f"key to picture, median / p90 / max, ms: {i['latencyMsMedian']} / {i['latencyMsP90']} / {i['latencyMsMax']} against "
          f"{d['latencyMsMedian']} / {d['latencyMsP90']} / {d['latencyMsMax']} ({i['pressesDrawn']} and {d['pressesDrawn']} of {i['presses']} presses)")
med = lambda f: statistics.median(f(i, d) for i, d in idle)
for label, v, limit in [("idle CPU, % of one core", med(lambda i, d: i["idleCpuPercentOfOneCore"]), 10.0),
                        ("idle CPU against redrawn every frame", med(lambda i, d: i["idleCpuPercentOfOneCore"] / d["idleCpuPercentOfOneCore"]), 0.1),
                        ("idle frames drawn against redrawn", med(lambda i, d: i["idleFramesDrawnPerSecond"] / d["idleFramesDrawnPerSecond"]), 0.1),
                        ("key to picture, median, against redrawn", med(lambda i, d: i["latencyMsMedian"] / d["latencyMsMedian"]), 1.1),
                        ("key to picture, p90, against redrawn", med(lambda i, d: i["latencyMsP90"] / d["latencyMsP90"]), 1.1)]:
    print(f"  {label:<38} {v:6.2f}  <= {limit:.2f}  {'met' if v <= limit else f'MISSED by {v - limit:.2f}'}")
EOF
