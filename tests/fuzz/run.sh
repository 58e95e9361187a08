#!/usr/bin/env bash
# Fuzzes the .vox reader and the grid built from its models for N seconds with afl-fuzz, then reports
# executions, corpus paths, crashes and hangs and replays every finding. Exit status: 0 without
# findings, 1 with crashes or hangs, 2 for bad arguments or a broken setup.
# Usage: tests/fuzz/run.sh SECONDS      (see tests/fuzz/README.md for the settings)
set -euo pipefail

usage() { echo "usage: tests/fuzz/run.sh SECONDS   (a whole number of seconds, at least 10)" >&2; exit 2; }
[ $# -eq 1 ] || usage
[[ "$1" =~ ^[0-9]+$ ]] && [ "$1" -ge 10 ] || usage
seconds=$1

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=${FUZZ_WORK:-$here/work}
timeout_ms=${FUZZ_TIMEOUT_MS:-2000}
heap_limit=${FUZZ_HEAP_LIMIT:-0x20000000}

if ! command -v afl-fuzz >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing afl++..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++) >/dev/null 2>&1 || true
  fi
  command -v afl-fuzz >/dev/null 2>&1 || { echo "error: afl-fuzz is missing: apt-get install afl++" >&2; exit 2; }
fi

mkdir -p "$work"
bin=$work/bin     # instrumented: only usable under afl-fuzz
plain=$work/plain # the same build uninstrumented: seeds and replays
corpus=$work/corpus
findings=$work/findings-$(date +%Y%m%d-%H%M%S)

echo "Building the fuzz target into $work..."
rm -rf "$bin" "$plain"
(cd "$repo" && dotnet tool restore >/dev/null)
dotnet build "$here/Shatterbox.Fuzz/Shatterbox.Fuzz.csproj" -c Release -o "$plain" -nologo -v quiet >"$work/build.log" 2>&1 \
  || { cat "$work/build.log" >&2; echo "error: the build failed" >&2; exit 2; }
cp -r "$plain" "$bin"
# Only the voxel library carries coverage: that is where the reader and the grid live. Instrumented
# code writes to afl-fuzz's coverage map and crashes anywhere else, hence the second copy.
(cd "$repo" && dotnet sharpfuzz "$bin/Shatterbox.Voxels.dll") >"$work/instrument.log" 2>&1 \
  || { cat "$work/instrument.log" >&2; echo "error: instrumenting failed" >&2; exit 2; }

# The start corpus: every shipped model once (identical files are skipped) and the small crafted files.
rm -rf "$corpus"
mkdir -p "$corpus"
declare -A seen=()
while IFS= read -r -d '' model; do
  sum=$(sha256sum "$model" | cut -c1-64)
  [ -n "${seen[$sum]:-}" ] && continue
  seen[$sum]=1
  relative=${model#"$repo/assets/StreamingAssets/"}
  cp "$model" "$corpus/${relative//\//_}"
done < <(find "$repo/assets/StreamingAssets" -type f -name '*.vox' -print0 | sort -z)
dotnet "$plain/Shatterbox.Fuzz.dll" seeds "$corpus"
echo "Start corpus: $(find "$corpus" -type f | wc -l) files"

# dotnet is not an instrumented binary (SharpFuzz speaks the fork-server protocol itself); the heap
# limit turns a memory blow-up from a small file into a crash instead of exhausting the machine.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1
export AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SHUFFLE_QUEUE=1
export DOTNET_GCHeapHardLimit=$heap_limit
echo "Fuzzing for $seconds s (findings in $findings)..."
status=0
afl-fuzz -i "$corpus" -o "$findings" -t "$timeout_ms" -m none -V "$seconds" -x "$here/vox.dict" \
  -- "$(command -v dotnet)" "$bin/Shatterbox.Fuzz.dll" >"$findings.log" 2>&1 || status=$?
stats=$findings/default/fuzzer_stats
if [ ! -f "$stats" ]; then
  tail -40 "$findings.log" >&2
  echo "error: afl-fuzz stopped without statistics (exit $status); its log: $findings.log" >&2
  exit 2
fi

stat() { awk -F' *: *' -v key="$1" '$1 == key { print $2 }' "$stats"; }
crashes=$(stat saved_crashes)
hangs=$(stat saved_hangs)
echo "run time: $(stat run_time) s, executions: $(stat execs_done) ($(stat execs_per_sec)/s)"
echo "paths: $(stat corpus_count) (found $(stat corpus_found), coverage $(stat bitmap_cvg)), crashes: $crashes, hangs: $hangs"

if [ "$crashes" -gt 0 ] || [ "$hangs" -gt 0 ]; then
  for kind in crashes hangs; do
    [ -n "$(ls -A "$findings/default/$kind" 2>/dev/null | grep -v README)" ] || continue
    echo "--- $kind (replayed; a hang gets $((timeout_ms * 5 / 1000 + 1)) s)"
    for input in "$findings/default/$kind"/id*; do
      replayed=0
      timeout $((timeout_ms * 5 / 1000 + 1)) dotnet "$plain/Shatterbox.Fuzz.dll" replay "$input" >"$work/replay.txt" 2>&1 || replayed=$?
      head -n 20 "$work/replay.txt"
      [ "$replayed" -eq 124 ] && echo "$input: still running after the replay limit"
    done
  done
  exit 1
fi
echo "no crashes, no hangs"
