#!/usr/bin/env bash
# Release builds of Tessera: the game, self-contained (the .NET runtime and Raylib's native library of the
# platform inside, the content folder beside the program), for linux-x64, win-x64 and osx-arm64, each as an
# archive named with the version; on Linux also the Debian packages of the game and of the game server
# (build/deb.sh). Needs the .NET SDK and, for the other platforms' runtimes, NuGet.
#
#   build/release.sh [--out DIR] [--no-deb] [RID...]
#
# Writes into dist/ (or DIR): tessera-VERSION-linux-x64.tar.gz, tessera-VERSION-win-x64.zip,
# tessera-VERSION-osx-arm64.tar.gz, tessera_VERSION_amd64.deb, tessera-server_VERSION_amd64.deb.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/dist"
deb=1
rids=()
while (($#)); do
  case "$1" in
    --out) out="$(realpath -m "$2")"; shift 2 ;;
    --no-deb) deb=0; shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "release.sh: unknown argument '$1' (RIDs: linux-x64 win-x64 osx-arm64)" >&2; exit 2 ;;
  esac
done
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64)

version="$(dotnet msbuild "$root/src/Tessera.Solver" -getProperty:Version -nologo)"
stage="$out/stage"
mkdir -p "$out"
rm -rf "$stage"

# ReadyToRun: the game's own assemblies are compiled ahead of time, which shortens the start-up
# (bench/release-startup.sh measures it). Trimming is left out: the engine creates components by reflection.
publish() { # project, rid, folder, more properties
  echo "publishing $(basename "$1") for $2 ..."
  local log
  log="$(mktemp)"
  if ! dotnet publish "$1" -c Release -r "$2" --self-contained -p:PublishReadyToRun=true -nologo -v quiet -o "$3" "${@:4}" >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "release.sh: publishing $(basename "$1") for $2 failed" >&2
    exit 1
  fi
  rm -f "$log"
}

for rid in "${rids[@]}"; do
  name="tessera-$version-$rid"
  dir="$stage/$name"
  # On Windows the game is a window program: no console window opens beside it (the crash report still is written).
  case "$rid" in win-*) publish "$root/src/Tessera.Desktop" "$rid" "$dir" -p:WindowProgram=true ;; *) publish "$root/src/Tessera.Desktop" "$rid" "$dir" ;; esac
  cp -r "$root/content" "$dir/content"
  case "$rid" in
    win-*)
      rm -f "$out/$name.zip"
      (cd "$stage" && zip -qr "$out/$name.zip" "$name")
      echo "  $out/$name.zip ($(du -sh "$out/$name.zip" | cut -f1); $(du -sh "$dir" | cut -f1) unpacked)" ;;
    *)
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      echo "  $out/$name.tar.gz ($(du -sh "$out/$name.tar.gz" | cut -f1); $(du -sh "$dir" | cut -f1) unpacked)" ;;
  esac
done

if ((deb)) && [[ " ${rids[*]} " == *" linux-x64 "* ]]; then
  if command -v dpkg-deb >/dev/null; then
    server="$stage/tessera-server-$version-linux-x64"
    publish "$root/src/Tessera.Server" linux-x64 "$server"
    "$root/build/deb.sh" "$version" "$stage/tessera-$version-linux-x64" "$server" "$out"
  else
    echo "dpkg-deb is not installed: no Debian packages (apt-get install dpkg-dev, or --no-deb)"
  fi
fi
rm -rf "$stage"
