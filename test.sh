#!/usr/bin/env bash
# Runs the whole test suite. Without a display, and with xvfb-run installed, the tests run under a
# virtual X screen so that the window tests run too (otherwise they are skipped). Extra arguments go
# to `dotnet test` (for example: ./test.sh --filter Category=Window).
# The last line printed is the summary: "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

cmd=(dotnet test NineNets.slnx --logger "trx;LogFileName=results.trx" --results-directory "$results" "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  echo "test.sh: no display; running under xvfb-run"
  xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" "${cmd[@]}"
else
  "${cmd[@]}"
fi
status=$?

passed=0 failed=0 skipped=0
for trx in "$results"/*.trx "$results"/**/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")
  e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
  skipped=$((skipped + ${t:-0} - ${e:-0}))
done

if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "test.sh: dotnet test exited with $status (build error or test host failure)"
fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
