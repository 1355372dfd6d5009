#!/usr/bin/env bash
# Where a boot's time goes: runs the published client's headless debug boot to the hand-off N times with the stopwatch
# trace on (VUXA_BOOT_TRACE=1, Engine.BootTrace) and prints, for each mark, the median time since Main began and the
# median of the methods the main thread has compiled at run time by then (count and milliseconds). The first line
# is the whole run as the shell sees it, so what lies outside Main (the runtime's start and exit) shows too.
#
#   bash bench/boot-trace.sh [RUNS]      (default 20; uses the client bench/boot-time.sh publishes, publishing it when missing)
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${1:-20}
rid=${RID:-$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')}
client=artifacts/bench/boot/client/Client.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

if [ ! -f "$client" ]; then
  echo "== publishing the client (Release, ReadyToRun, $rid)"
  dotnet publish src/Client -c Release -r "$rid" --self-contained false -o artifacts/bench/boot/client -nologo -v q
fi
boot() { dotnet "$client" --headless --debug-mode --exit-after-handoff --data-dir "$tmp/data" ${BOOT_ARGS:-}; }
rm -rf "$tmp/data"; boot >/dev/null 2>&1 || { echo "the client did not reach the hand-off" >&2; exit 1; }

: >"$tmp/marks"; : >"$tmp/total"
for ((i = 0; i < runs; i++)); do
  rm -rf "$tmp/data"
  t0=$(date +%s%N)
  VUXA_BOOT_TRACE=1 boot 2>"$tmp/err" >/dev/null
  t1=$(date +%s%N)
  echo $(( (t1 - t0) / 1000 )) >>"$tmp/total"
  # run, then per mark: ms since "main", main-thread jit count and ms
  awk -v run="$i" '$1 == "boot-trace" {
      n = NF; what = $4; for (k = 5; k <= n - 6; k++) what = what " " $k
      if (what == "main") main = $2
      if ($3 == 1) printf "%d\t%s\t%.3f\t%d\t%.3f\n", run, what, $2 - main, $(n - 4), $(n - 3)
    }' "$tmp/err" >>"$tmp/marks"
done

median() { sort -n | awk '{ v[NR] = $1 } END { printf "%.1f", (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
printf 'whole run (shell)         median %6.1f ms\n' "$(awk '{ print $1 / 1000 }' "$tmp/total" | median)"
printf '%-26s %9s %9s %8s %9s\n' "main thread, mark" "ms" "+ms" "jit n" "jit ms"
prev=0
cut -f2 "$tmp/marks" | awk '!seen[$0]++' | while IFS= read -r what; do
  t=$(awk -F'\t' -v w="$what" '$2 == w { print $3 }' "$tmp/marks" | median)
  n=$(awk -F'\t' -v w="$what" '$2 == w { print $4 }' "$tmp/marks" | median)
  j=$(awk -F'\t' -v w="$what" '$2 == w { print $5 }' "$tmp/marks" | median)
  printf '%-26s %9s %9.1f %8.0f %9s\n' "$what" "$t" "$(awk -v a="$t" -v b="$prev" 'BEGIN { print a - b }')" "$n" "$j"
  prev=$t
done
