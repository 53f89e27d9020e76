#!/usr/bin/env bash
# Frame-time probe: the game's floor screen (the desktop host, shipped tower, no frame cap) and the bare
# raylib program drawing the same draw list, one after the other in the same Xvfb server, then a table
# of the game's figures as ratios to the bare program's.
#
#   bench/run-probe.sh [frames] [rounds] [starts]
#
# Defaults: 600 frames, 3 rounds (game, bare, game, bare, ...), then 10 starts of each program alone
# (alternating) for the time from process start to the first drawn frame, which varies more.
#
# Figures go to $KVZ_PROBE_OUT (default artifacts/probe/<date-time>): game-N.json, bare-N.json,
# draws.json (the floor screen's draw list), time-*.txt (/usr/bin/time -v of each run) and table.txt.
# Environment variables such as LP_NUM_THREADS (Mesa's software renderer threads) pass through.
#
# KVZ_PROBE_HOST=<path of the KvzTower executable>: take the game's figures from that host itself,
# which must carry the probe hook (see docs/performance.md); bench/GameProbe then only writes the
# draw list, in one short run before the rounds.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

frames=${1:-600}
rounds=${2:-3}
starts=${3:-10}
out=${KVZ_PROBE_OUT:-artifacts/probe/$(date +%Y%m%d-%H%M%S)}
mkdir -p "$out"
out=$(cd "$out" && pwd)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
echo "building (Release)..." >&2
dotnet build -c Release bench/GameProbe/KvzTower.GameProbe.csproj -v q -nologo >"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
dotnet build -c Release bench/BareRaylib/BareRaylib.csproj -v q -nologo >>"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
game=$PWD/bench/GameProbe/bin/Release/net10.0/KvzTower.GameProbe
bare=$PWD/bench/BareRaylib/bin/Release/net10.0/BareRaylib

# Both programs in one X server, alternating, so that they meet the same machine. KVZ_PROBE_T0 is taken
# by the shell just before exec, so the start-to-first-frame time includes the runtime's start.
inner=$(cat <<'EOS'
set -euo pipefail
fail() { echo "$1 failed, see $2" >&2; tail -5 "$2" >&2; exit 1; }
if [[ -n "$HOST" ]]; then
  printf 'timeout 60\nwaitfor PanelStart(Clone)/Bg/StartButton\nclick PanelStart(Clone)/Bg/StartButton\nwaitfor PanelFight(Clone)\n' >"$OUT/floor-script.txt"
  data=$(mktemp -d)
  "$GAME" --frames 60 --warmup 10 --out "$OUT/draws-run.json" --manifest "$OUT/draws.json" --persistent "$data" \
    >"$OUT/log-draws.txt" 2>&1 || fail "the draw list run" "$OUT/log-draws.txt"
  rm -rf "$data"
fi
for ((r = 1; r <= ROUNDS; r++)); do
  data=$(mktemp -d)
  if [[ -n "$HOST" ]]; then
    # The probe ends the host by itself; without the hook the host would wait here, hence the limit.
    KVZ_PROBE="$FRAMES:$OUT/game-$r.json" timeout 300 /usr/bin/time -v -o "$OUT/time-game-$r.txt" \
      bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' \
      "$HOST" --script "$OUT/floor-script.txt" --persistent "$data" --uncapped \
      >"$OUT/log-game-$r.txt" 2>&1 || fail "host run $r" "$OUT/log-game-$r.txt"
    [[ -f "$OUT/game-$r.json" ]] || fail "host run $r (no figures: does the host carry the probe hook?)" "$OUT/log-game-$r.txt"
  else
    /usr/bin/time -v -o "$OUT/time-game-$r.txt" bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' \
      "$GAME" --frames "$FRAMES" --out "$OUT/game-$r.json" --manifest "$OUT/draws.json" --persistent "$data" \
      >"$OUT/log-game-$r.txt" 2>&1 || fail "game run $r" "$OUT/log-game-$r.txt"
  fi
  rm -rf "$data"
  /usr/bin/time -v -o "$OUT/time-bare-$r.txt" bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' \
    "$BARE" --manifest "$OUT/draws.json" --frames "$FRAMES" --out "$OUT/bare-$r.json" \
    >"$OUT/log-bare-$r.txt" 2>&1 || fail "bare run $r" "$OUT/log-bare-$r.txt"
done
for ((s = 1; s <= STARTS; s++)); do
  data=$(mktemp -d)
  if [[ -n "$HOST" ]]; then
    # With the hook, a probe of one frame counted from the first ends the host just after it.
    KVZ_PROBE="1:$OUT/start-game-$s.json" KVZ_PROBE_STARTUP=1 timeout 60 bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' \
      "$HOST" --persistent "$data" --uncapped >"$OUT/log-start-game-$s.txt" 2>&1 || fail "host start $s" "$OUT/log-start-game-$s.txt"
  else
    bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' "$GAME" --startup --out "$OUT/start-game-$s.json" --persistent "$data" \
      >"$OUT/log-start-game-$s.txt" 2>&1 || fail "game start $s" "$OUT/log-start-game-$s.txt"
  fi
  rm -rf "$data"
  bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' "$BARE" --startup --manifest "$OUT/draws.json" --frames 1 --out "$OUT/start-bare-$s.json" \
    >"$OUT/log-start-bare-$s.txt" 2>&1 || fail "bare start $s" "$OUT/log-start-bare-$s.txt"
done
EOS
)
echo "probing: $frames frames, $rounds round(s), $starts start(s), $(nproc) cores; figures in $out" >&2
OUT=$out GAME=$game BARE=$bare FRAMES=$frames ROUNDS=$rounds STARTS=$starts HOST=${KVZ_PROBE_HOST:-} \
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

host = os.environ.get("KVZ_PROBE_HOST")
draws = load("draws-run.json" if host else "game-1.json")
print(f"Frame probe, {load('game-1.json')['frames']} frames per run, {rounds} round(s), {os.cpu_count()} cores ({platform.processor() or platform.machine()}), window {draws.get('note.window')}")
print("game: " + (f"the host {host} with its probe hook" if host else "bench/GameProbe (the desktop host in its process, probe on the frame boundary)") +
      f"; LP_NUM_THREADS={os.environ.get('LP_NUM_THREADS', '(unset)')}")
print("Draw list per frame: " + ", ".join(f"{k[5:]} {v}" for k, v in draws.items() if k.startswith("note.") and k != "note.window"))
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
    print(f"{'start to first frame, median of starts':<{w}}  {'':>5}  {gm:>10.2f}  {bm:>10.2f}  {gm / bm:>6.2f}  <= 1.5")
    print(f"{'start to first frame, fastest start':<{w}}  {'':>5}  {min(g):>10.2f}  {min(b):>10.2f}  {min(g) / min(b):>6.2f}")
EOF
