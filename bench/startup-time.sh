#!/usr/bin/env bash
# Start-up time of the game window: from process start to the first frame on screen, for the title screen and
# for a bare window opened by the same program. Median of RUNS warm runs each (default 10), taken in turns
# so that a change in the machine's speed touches both alike. Without a display it starts a virtual one (Xvfb).
#
#   bench/startup-time.sh [RUNS]
set -euo pipefail
runs="${1:-10}"
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build "$root/src/Tessera.Desktop" -c Release -v quiet -nologo >/dev/null
program="$root/src/Tessera.Desktop/bin/Release/net10.0/Tessera.Desktop.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"; [[ -n "${xvfb:-}" ]] && kill "$xvfb" 2>/dev/null || true' EXIT

source "$root/bench/virtual-screen.sh"

# One run: milliseconds from just before the process starts to its first frame.
once() {
  local start line
  start=$(date +%s%N)
  line=$(dotnet "$program" --user-data "$work/user" --report-first-frame --frames 5 "$@" 2>/dev/null | grep 'first frame at unix ns')
  echo $(( (${line##* } - start) / 1000000 ))
}

median() { sort -n | awk '{ a[NR] = $1 } END { if (NR % 2) print a[(NR + 1) / 2]; else print (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

once >/dev/null; once --bare-window >/dev/null   # warm-up: disk cache, JIT cache, fontconfig cache
: >"$work/title"; : >"$work/bare"
for _ in $(seq "$runs"); do
  once >>"$work/title"
  once --bare-window >>"$work/bare"
done
title=$(median <"$work/title"); bare=$(median <"$work/bare")
echo "title screen: median $title ms (runs: $(tr '\n' ' ' <"$work/title"))"
echo "bare window:  median $bare ms (runs: $(tr '\n' ' ' <"$work/bare"))"
awk -v t="$title" -v b="$bare" 'BEGIN { printf "title - bare: %.0f ms\n", t - b }'
