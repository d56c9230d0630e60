#!/usr/bin/env bash
# Runs every test of the solution headless and prints one closing line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || { echo "setup failed"; exit 1; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
results="$(pwd)/TestResults"
rm -rf "$results"
dotnet build Tovrell.slnx -c Release -nologo -v q || { echo "build failed"; echo "0 passed, 1 failed"; exit 1; }
# Window tests need a display; give them a virtual one when there is none. Xvfb picks a free display
# number itself (-displayfd), so test runs side by side never share, or lose, one another's server.
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  fifo="$(mktemp -u)"; mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$fifo" 2>/dev/null &
  xvfb_pid=$!
  trap 'kill "$xvfb_pid" 2>/dev/null' EXIT
  display_number=""
  read -r -t 30 display_number <"$fifo" || true
  rm -f "$fifo"
  if [ -n "$display_number" ]; then export DISPLAY=":$display_number"; else echo "test: Xvfb did not start"; fi
fi
dotnet test Tovrell.slnx -c Release --no-build -nologo -v q \
  --logger "trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=1080000
status=$?
passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -n1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0}))
done
# Name each failed test with the first lines of its message, so a CI log says what broke.
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  grep -q 'outcome="Failed"' "$f" || continue
  awk '/<UnitTestResult .*outcome="Failed"/ { match($0, /testName="[^"]*"/); print "FAILED: " substr($0, RSTART+10, RLENGTH-11); grab=1 }
       grab && /<Message>/ { sub(/.*<Message>/, "  "); print; n=0; msg=1; next }
       msg && n < 4 { print "  " $0; n++; if ($0 ~ /<\/Message>/) { msg=0; grab=0 } }
       msg && n >= 4 { msg=0; grab=0 }' "$f"
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit "$status"
