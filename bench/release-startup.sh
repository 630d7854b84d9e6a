#!/usr/bin/env bash
# Start-up time and size of the published Linux build: process start to the first frame on screen, the median of
# RUNS warm runs each (default 10), taken in turns so that a change in the machine's speed touches all alike.
# Compares the self-contained build as build/release.sh makes it (ReadyToRun) with the same build without
# ReadyToRun, with framework trimming added, with `dotnet run` from the source tree, and with the bare window of
# the published program. Without a display it starts a virtual one (Xvfb).
#
#   bench/release-startup.sh [RUNS]
set -euo pipefail
runs="${1:-10}"
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"; [[ -n "${xvfb:-}" ]] && kill "$xvfb" 2>/dev/null || true' EXIT

publish() { # name, extra publish properties
  local name="$1" dir="$work/$1"; shift
  dotnet publish "$root/src/Tessera.Desktop" -c Release -r linux-x64 --self-contained -nologo -v quiet \
    -p:TreatWarningsAsErrors=false "$@" -o "$dir" >/dev/null
  cp -r "$root/content" "$dir/content"
  echo "$name $(du -sm "$dir" | cut -f1) MiB" >>"$work/sizes"
}
: >"$work/sizes"
publish r2r -p:PublishReadyToRun=true
publish jit -p:PublishReadyToRun=false
publish trimmed -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true
dotnet build "$root/src/Tessera.Desktop" -c Release -v quiet -nologo >/dev/null

source "$root/bench/virtual-screen.sh"

# One run of a command line: milliseconds from just before the process starts to its first frame.
once() {
  local start line
  start=$(date +%s%N)
  line=$("$@" --user-data "$work/user" --report-first-frame --frames 5 2>/dev/null | grep 'first frame at unix ns')
  echo $(( (${line##* } - start) / 1000000 ))
}
median() { sort -n | awk '{ a[NR] = $1 } END { if (NR % 2) print a[(NR + 1) / 2]; else print (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

declare -A cmd=(
  [published]="$work/r2r/Tessera.Desktop"
  [published-jit]="$work/jit/Tessera.Desktop"
  [published-trimmed]="$work/trimmed/Tessera.Desktop"
  [dotnet-run]="dotnet run --project $root/src/Tessera.Desktop -c Release --no-launch-profile --"
  [bare-window]="$work/r2r/Tessera.Desktop --bare-window"
)
order=(published published-jit published-trimmed dotnet-run bare-window)
for k in "${order[@]}"; do once ${cmd[$k]} >/dev/null; : >"$work/t-$k"; done   # warm-up
for _ in $(seq "$runs"); do
  for k in "${order[@]}"; do once ${cmd[$k]} >>"$work/t-$k"; done
done
for k in "${order[@]}"; do
  printf '%-18s median %5s ms (runs: %s)\n' "$k" "$(median <"$work/t-$k")" "$(tr '\n' ' ' <"$work/t-$k")"
done
echo "size on disk (with the content folder):"
sed 's/^/  /' "$work/sizes"
