#!/usr/bin/env bash
# Builds everything and runs every test project; window tests run under a virtual display.
# Ends with one line: "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1

dotnet build Quiz.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

export ALSOFT_DRIVERS=null
log=$(mktemp)
run() {
  if [ -n "${DISPLAY:-}" ] && [ -z "${QUIZ_FORCE_XVFB:-}" ]; then
    "$@"
  else
    xvfb-run -a -s "-screen 0 1280x1400x24" "$@"
  fi
}
run dotnet test Quiz.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# -o: two projects' summaries can land on one line when they finish together.
read -r passed failed skipped < <(grep -oE '(Passed|Failed)! +- Failed: *[0-9]+, Passed: *[0-9]+, Skipped: *[0-9]+' "$log" | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \1 \3/' |
  awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
