#!/usr/bin/env bash
# Runs every test project. Window tests need a display: without one, a virtual display (Xvfb) is
# started for the run when it is installed. Ends with the run's wall time and "tests: N passed, N failed, N skipped".
set -uo pipefail
SECONDS=0
cd "$(dirname "$0")"

if [[ -z "${DISPLAY:-}" ]] && command -v Xvfb >/dev/null; then
  # Xvfb picks a free display itself and reports it once it accepts clients (no race with other servers).
  display_file="$(mktemp)"
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill $xvfb_pid 2>/dev/null; rm -f "$display_file"' EXIT
  for _ in $(seq 1 100); do [[ -s "$display_file" ]] && break; sleep 0.1; done
  export DISPLAY=":$(tr -d '[:space:]' < "$display_file")"
  echo "virtual display $DISPLAY"
fi
export LIBGL_ALWAYS_SOFTWARE=1

log="$(mktemp)"
dotnet build Skid.sln -c Release -nologo -v q 2>&1 | tail -n 30
build_rc=${PIPESTATUS[0]}
if [[ $build_rc -ne 0 ]]; then
  echo "tests: 0 passed, 1 failed (build failed)"
  exit 1
fi
dotnet test Skid.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

# Sum the per-assembly summary lines ("Passed!  - Failed: 0, Passed: 12, Skipped: 0, ...").
read -r passed failed skipped < <(grep -E '^\s*(Passed|Failed)!' "$log" | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \1 \3/' |
  awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
if [[ $rc -ne 0 && $failed -eq 0 ]]; then failed=1; fi
echo "wall time: $((SECONDS / 60)) m $((SECONDS % 60)) s"
echo "tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
rm -f "$log"
exit $rc
