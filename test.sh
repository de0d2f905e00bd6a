#!/usr/bin/env bash
# Builds the solution in Release and runs every test project. Prints "N passed, N failed[, N skipped]" at the end
# and exits non-zero when a test failed or none ran. Window tests open a real window: with no display they run
# under xvfb-run when it is installed, and skip themselves otherwise.
set -uo pipefail
cd "$(dirname "$0")"

results="$PWD/TestResults"
rm -rf "$results"

# Without a sound card the audio tests play on ALSA's null device, so the native sound paths still run.
if ! grep -qs '^ *[0-9]' /proc/asound/cards; then
  mkdir -p "$results"
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$results/alsa-null.conf"
  export ALSA_CONFIG_PATH="$results/alsa-null.conf"
fi

run=(dotnet test Quarnfell.slnx -c Release --logger "trx" --results-directory "$results")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}")
fi
"${run[@]}"
status=$?

passed=0; failed=0; skipped=0; total=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  total=$((total + $(get total)))
  passed=$((passed + $(get passed)))
  failed=$((failed + $(get failed) + $(get error) + $(get timeout) + $(get aborted)))
  skipped=$((skipped + $(get notExecuted)))
done

if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi

if [ "$status" -ne 0 ] || [ "$failed" -gt 0 ]; then exit 1; fi
if [ "$total" -eq 0 ] || [ "$passed" -eq 0 ]; then echo "No test ran."; exit 1; fi
exit 0
