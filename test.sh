#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line "N passed, N failed".
# Windowed tests need a display: when there is none, a virtual one is started (and, when running
# as root, xvfb and the Mesa drivers are installed with apt if they are missing).
set -uo pipefail
cd "$(dirname "$0")"

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; }
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
  if ! command -v Xvfb >/dev/null 2>&1 || ! dpkg -s libgl1-mesa-dri >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "Installing a virtual screen (xvfb, libgl1-mesa-dri)..."
      (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb libgl1-mesa-dri) >/dev/null 2>&1 \
        || echo "warning: could not install xvfb; windowed tests will fail"
    fi
  fi
  if command -v Xvfb >/dev/null 2>&1; then
    for n in $(seq 90 140); do
      [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
      Xvfb ":$n" -screen 0 1600x1000x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=":$n"
      for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
      break
    done
  fi
fi
[ -n "${DISPLAY:-}" ] && echo "Display: $DISPLAY" || echo "warning: no display; windowed tests will fail"

log=$(mktemp)
dotnet test Shatterbox.sln -c Release 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# VSTest prints one summary per test project: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12 ..."
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
projects=$(grep -Ec '(Passed|Failed)! +-' "$log")
rm -f "$log"

if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1
  echo "error: dotnet test failed (exit $status) before reporting its results"
fi
[ "$projects" -eq 0 ] && [ "$status" -eq 0 ] && { echo "error: no test project ran"; status=1; }
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
