#!/usr/bin/env bash
# Start-up to the first frame of the ways to run the game, measured side by side: each
# round starts each one once, in turn, with a fresh data folder, under one virtual display, and
# times from the start of the process to the "first frame shown" line on its console. Prints
# the median and every round, in milliseconds.
#
#   bench/startup/first-frame.sh [ROUNDS]      (default 7; run under xvfb-run, see docs/PERFORMANCE.md)
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
rounds="${1:-7}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/Tavimo.Desktop" -c Release -v q -nologo >/dev/null
dotnet build "$root/src/Tavimo.Desktop" -c Debug -v q -nologo >/dev/null
published="$("$root/tools/publish-linux" "$work/dist")"
# The same self-contained build without ReadyToRun, to show what the ahead-of-time code buys.
dotnet publish "$root/src/Tavimo.Desktop" -nologo -v q -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=false -o "$work/jit" >/dev/null

args=(--fixed-step 0.016666 --frames 2 --set ads.fill_rate=0)
declare -A how=(
  [published]="$published/Tavimo"
  [no-r2r]="$work/jit/Tavimo"
  [release]="dotnet $root/src/Tavimo.Desktop/bin/Release/net10.0/Tavimo.dll"
  [debug]="dotnet $root/src/Tavimo.Desktop/bin/Debug/net10.0/Tavimo.dll"
  [run]="dotnet run --project $root/src/Tavimo.Desktop --"
)
order=(published no-r2r release debug run)

# Milliseconds from the start of the command to its "first frame shown" line.
first_frame() {
  local data="$work/data-$RANDOM$RANDOM" start line
  start=$(date +%s%N)
  while IFS= read -r line; do
    if [[ "$line" == *"first frame shown"* ]]; then echo $(( ($(date +%s%N) - start) / 1000000 )); fi
  done < <($1 --data-dir "$data" "${args[@]}" 2>/dev/null)
  rm -rf "$data"
}

# One unmeasured start of each, so every one finds the files in the page cache.
for k in "${order[@]}"; do first_frame "${how[$k]}" >/dev/null; done

declare -A times
for ((r = 0; r < rounds; r++)); do
  for k in "${order[@]}"; do times[$k]+="$(first_frame "${how[$k]}") "; done
done

median() { tr ' ' '\n' | grep . | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
ref=$(echo "${times[published]}" | median)
printf '%-10s %10s %8s   %s\n' "way" "median ms" "ratio" "rounds (ms)"
for k in "${order[@]}"; do
  m=$(echo "${times[$k]}" | median)
  printf '%-10s %10s %8s   %s\n' "$k" "$m" "$(awk -v a="$m" -v b="$ref" 'BEGIN {printf "%.2f", a / b}')" "${times[$k]}"
done
