#!/usr/bin/env bash
# The natively compiled game beside the JIT one and the bare raylib program, in one run on one X server:
#
#   bench/native-probe.sh [starts] [rounds] [frames]
#
# 1. tools/release.sh builds the player's archives (their sizes are the archive figures); the native
#    game measured is the Linux archive's own KvzTower, unpacked. The JIT game is the same host built
#    with `dotnet build -c Release src/Desktop`; bench/BareRaylib (JIT) replays the floor screen's draw list.
# 2. starts (default 10) of each, alternating native, JIT, bare: process start to the first drawn frame
#    (KVZ_PROBE_T0 is taken by the shell just before exec; KVZ_PROBE_STARTUP=1 ends each after it);
# 3. rounds (default 3) of native and JIT on the floor screen, alternating: resident memory (VmRSS) after
#    frames (default 300) counted frames there (KVZ_PROBE walks into the tower by itself), and the
#    biggest mappings, read from /proc/<pid>/smaps while the frames run.
#
# Figures go to $KVZ_PROBE_OUT (default artifacts/native-probe/<date-time>); table.txt sums them up.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

starts=${1:-10}
rounds=${2:-3}
frames=${3:-300}
out=${KVZ_PROBE_OUT:-artifacts/native-probe/$(date +%Y%m%d-%H%M%S)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1

echo "building the archives, the JIT game and the bare program..." >&2
KVZ_RELEASE_OUT=$out/release tools/release.sh >"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
dotnet build -c Release src/Desktop/KvzTower.Desktop.csproj -v q -nologo >>"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
dotnet build -c Release bench/BareRaylib/BareRaylib.csproj -v q -nologo >>"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
mkdir -p "$out/native"
tar -xzf "$out"/release/kvz-tower-*-linux-x64.tar.gz -C "$out/native"

inner=$(cat <<'EOS'
set -euo pipefail
fail() { echo "$1 failed, see $2" >&2; tail -5 "$2" >&2; exit 1; }
timed() { # log program args...: one run, timed from just before exec
  local log=$1; shift
  bash -c 'export KVZ_PROBE_T0=$(date +%s%N); exec "$0" "$@"' "$@" >"$log" 2>&1 || fail "$(basename "$log" .txt)" "$log"
}
# The floor screen's draw list, for the bare program to replay.
printf 'timeout 60\nwaitfor PanelStart(Clone)/Bg/StartButton\nclick PanelStart(Clone)/Bg/StartButton\nwaitfor PanelFight(Clone)\nwait 2\ndraws %s\nquit\n' \
  "$OUT/draws.json" >"$OUT/draws-script.txt"
"$JIT" --script "$OUT/draws-script.txt" --persistent "$(mktemp -d)" --uncapped >"$OUT/log-draws.txt" 2>&1 || fail "the draw list run" "$OUT/log-draws.txt"
for ((s = 1; s <= STARTS; s++)); do
  for kind in native jit; do
    program=$NATIVE; [[ $kind == jit ]] && program=$JIT
    KVZ_PROBE="1:$OUT/start-$kind-$s.json" KVZ_PROBE_STARTUP=1 timed "$OUT/log-start-$kind-$s.txt" "$program" --persistent "$(mktemp -d)" --uncapped
  done
  timed "$OUT/log-start-bare-$s.txt" "$BARE" --startup --manifest "$OUT/draws.json" --frames 1 --out "$OUT/start-bare-$s.json"
done
for ((r = 1; r <= ROUNDS; r++)); do
  for kind in native jit; do
    program=$NATIVE; [[ $kind == jit ]] && program=$JIT
    KVZ_PROBE="$FRAMES:$OUT/floor-$kind-$r.json" "$program" --persistent "$(mktemp -d)" --uncapped >"$OUT/log-floor-$kind-$r.txt" 2>&1 &
    pid=$!
    sleep "$MAPAT"
    [[ -r /proc/$pid/smaps ]] && awk '/^[0-9a-f]+-[0-9a-f]+ /{name=$6; if (name == "") name = "(anonymous)"} /^Rss:/{rss[name]+=$2} END{for (n in rss) print rss[n], n}' \
      "/proc/$pid/smaps" | sort -rn | head -12 >"$OUT/smaps-$kind-$r.txt" || true
    wait "$pid" || fail "floor run $kind $r" "$OUT/log-floor-$kind-$r.txt"
  done
done
EOS
)
echo "probing: $starts starts, $rounds rounds of $frames frames, $(nproc) cores; figures in $out" >&2
OUT=$out NATIVE=$(echo "$out"/native/kvz-tower-*-linux-x64/KvzTower) JIT=$PWD/src/Desktop/bin/Release/net10.0/KvzTower \
  BARE=$PWD/bench/BareRaylib/bin/Release/net10.0/BareRaylib STARTS=$starts ROUNDS=$rounds FRAMES=$frames MAPAT=${KVZ_PROBE_MAP_AT:-10} \
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$inner"

python3 - "$out" "$starts" "$rounds" <<'EOF' | tee "$out/table.txt"
import glob, json, os, statistics, sys
out, starts, rounds = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
load = lambda name: json.load(open(os.path.join(out, name)))
first = {k: [load(f"start-{k}-{s}.json")["firstFrameMs"] for s in range(1, starts + 1)] for k in ("native", "jit", "bare")}
med = {k: statistics.median(v) for k, v in first.items()}
print(f"start to first drawn frame, {starts} starts each (ms):")
for k in ("native", "jit", "bare"):
    print(f"  {k:<7} median {med[k]:7.1f}   fastest {min(first[k]):7.1f}   all " + " ".join(f"{v:.0f}" for v in first[k]))
print(f"  native / jit  {med['native'] / med['jit']:.2f}  (target <= 0.6)")
print(f"  native / bare {med['native'] / med['bare']:.2f}  (target < 1)")
rss = {k: [load(f"floor-{k}-{r}.json")["vmRssKb"] / 1024 for r in range(1, rounds + 1)] for k in ("native", "jit")}
print(f"resident memory on the floor screen after its frames (VmRSS, MiB), {rounds} rounds:")
for k in ("native", "jit"):
    print(f"  {k:<7} " + " ".join(f"{v:.1f}" for v in rss[k]))
print(f"  native / jit, median {statistics.median(rss['native']) / statistics.median(rss['jit']):.2f}  (target <= 0.7)")
for k in ("native", "jit"):
    f = os.path.join(out, f"smaps-{k}-1.txt")
    if os.path.exists(f):
        print(f"  biggest mappings, {k}, round 1 (KiB): " + "; ".join(f"{l.split(None, 1)[1].strip().split('/')[-1]} {l.split()[0]}" for l in open(f).read().splitlines()[:8]))
print("archives:")
for a in sorted(glob.glob(os.path.join(out, "release", "kvz-tower-*"))):
    size = os.path.getsize(a)
    print(f"  {os.path.basename(a):<40} {size / 1e6:6.2f} MB ({size} bytes)" + ("  (target <= 25 MB)" if "linux" in a else ""))
EOF
