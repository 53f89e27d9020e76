#!/usr/bin/env bash
# Where the time and the allocations of the benchmark cases go: each case repeated for a few seconds
# under `perf record` (managed frames named through the runtime's perf map), then the top symbols by
# their own samples, and the runtime's allocation samples by type.
#
#   bench/profile.sh [seconds] [case ...]     (default: 6 s each; floorbuild frame framewalk serialize astar-worst; also astar-walled, astar-typical, ...)
#
# Output goes to $KVZ_PROFILE_OUT (default artifacts/profile/<date-time>): <case>.perf, <case>.txt.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

seconds=${1:-6}
shift || true
cases=("$@")
[[ ${#cases[@]} -gt 0 ]] || cases=(floorbuild frame framewalk serialize astar-worst)
out=${KVZ_PROFILE_OUT:-artifacts/profile/$(date +%Y%m%d-%H%M%S)}
mkdir -p "$out"

command -v perf >/dev/null || { echo "perf is not installed" >&2; exit 1; }
perf stat -e instructions true >/dev/null 2>&1 || echo "note: hardware counters are not available; perf samples the CPU clock instead" >&2

dotnet build -c Release bench/KvzTower.Bench/KvzTower.Bench.csproj -v q -nologo >"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
bench=bench/KvzTower.Bench/bin/Release/net10.0/KvzTower.Bench.dll

# Write and execute mappings are kept apart by default, which hides JIT-compiled code from perf.
export DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0
for c in "${cases[@]}"; do
  {
    echo "== $c: $(date -u +%FT%TZ), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
    dotnet "$bench" loop "$c" "$seconds" --alloc
    perf record -F 999 -g -o "$out/$c.perf" dotnet "$bench" loop "$c" "$seconds" >/dev/null 2>"$out/$c.perf.log"
    echo "-- top symbols by own samples"
    perf report -i "$out/$c.perf" --no-children --sort symbol --stdio -g none 2>/dev/null \
      | grep '%' | sed -E 's/\[OptimizedTier1\]|\[Optimized\]//; s/ +- +- *$//' | cut -c1-190 | sed -n 1,15p || true
  } | tee "$out/$c.txt"
done
