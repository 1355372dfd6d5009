#!/usr/bin/env bash
# Boot time, paired with its baseline in one run: the client's headless boot to the hand-off
#   Client --headless --debug-mode --exit-after-handoff --data-dir <fresh folder>
# against a bare .NET hello-world (bench/BootTime/HelloWorld) built the same way, N runs each, alternating, timed
# from the shell around the built programs (never `dotnet run`, whose own build check would be timed too).
# Two pairs: both published as a user gets them (Release, ReadyToRun), and both as `dotnet build -c Release`
# leaves them. Prints the median and mean of each and the ratio of the medians.
#
#   bash bench/boot-time.sh [RUNS]        (default 20; RID=... to publish for another runtime than this machine's)
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${1:-20}
rid=${RID:-$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')}
out=artifacts/bench/boot
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

echo "== publishing (Release, ReadyToRun, $rid) and building (Release)"
# The ReadyToRun step keeps its images between publishes and has been seen to pair a new client with an older
# image of a library it references; start it afresh.
rm -rf "src/Client/obj/Release/net10.0/$rid/R2R" "bench/BootTime/HelloWorld/obj/Release/net10.0/$rid/R2R" "$out"
dotnet publish src/Client -c Release -r "$rid" --self-contained false -o "$out/client" -nologo -v q
dotnet publish bench/BootTime/HelloWorld -c Release -r "$rid" --self-contained false -o "$out/hello" -nologo -v q
dotnet build src/Client -c Release -nologo -v q >/dev/null
dotnet build bench/BootTime/HelloWorld -c Release -nologo -v q >/dev/null

published_client="$out/client/Client.dll"
published_hello="$out/hello/HelloWorld.dll"
built_client="src/Client/bin/Release/net10.0/Client.dll"
built_hello="bench/BootTime/HelloWorld/bin/Release/net10.0/HelloWorld.dll"

boot() { dotnet "$1" --headless --debug-mode --exit-after-handoff --data-dir "$tmp/data" >/dev/null 2>&1; }
hello() { dotnet "$1" >/dev/null; }

# One boot first: it builds the sample game logic module and app package when they are stale, which is not
# what is measured; and it checks that the boot reaches the hand-off.
rm -rf "$tmp/data"
boot "$published_client" || { echo "the published client did not reach the hand-off" >&2; exit 1; }

# Milliseconds of one run of "$@", with a fresh data folder made before the clock starts.
time_ms() {
  rm -rf "$tmp/data"
  local t0 t1
  t0=$(date +%s%N)
  "$@"
  t1=$(date +%s%N)
  echo $(( (t1 - t0) / 1000 ))
}

# stats FILE: median and mean in ms, from microseconds one a line
stats() { sort -n "$1" | awk '{ v[NR] = $1; s += $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.1f %.1f\n", m / 1000, s / NR / 1000 }'; }

pair() {
  local name=$1 client=$2 baseline=$3
  : >"$tmp/c"; : >"$tmp/h"
  for _ in 1 2 3; do boot "$client"; hello "$baseline"; done  # warm the file cache
  for ((i = 0; i < runs; i++)); do
    time_ms boot "$client" >>"$tmp/c"
    time_ms hello "$baseline" >>"$tmp/h"
  done
  read -r cm cavg < <(stats "$tmp/c")
  read -r hm havg < <(stats "$tmp/h")
  printf '%-22s %-32s median %7.1f ms  mean %7.1f ms\n' "$name" "hello-world (baseline)" "$hm" "$havg"
  printf '%-22s %-32s median %7.1f ms  mean %7.1f ms\n' "$name" "client boot to the hand-off" "$cm" "$cavg"
  awk -v c="$cm" -v h="$hm" -v n="$name" 'BEGIN { printf "%-22s ratio client / hello-world: %.2fx\n", n, c / h }'
}

echo "== $runs runs each, alternating"
pair "published (R2R)" "$published_client" "$published_hello"
pair "built (no R2R)" "$built_client" "$built_hello"
