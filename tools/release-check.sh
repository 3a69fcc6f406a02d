#!/usr/bin/env bash
# Builds every release archive and checks that a player can use it:
#   tools/release-check.sh [VERSION]   (default 0.0.0-check)
# Each archive must hold its platform's executable or bundle, the content, that platform's native
# libraries built for its processor and the game's code compiled ahead of time, and neither another
# platform's libraries nor debug symbols. The Linux archive is then unpacked in a temporary folder
# and run with the .NET SDK out of reach: it must print its version, load every content file it
# ships (the trimmed runtime must keep what the content reader needs), win level 0 with the bot
# and keep its start profile. Exits 1 at the first failure.
set -euo pipefail
cd "$(dirname "$0")/.."
version=${1:-0.0.0-check}
commit=$(git rev-parse HEAD 2>/dev/null | cut -c1-12) || commit=unknown

fail() { echo "release check: $*" >&2; exit 1; }

tools/release.sh "$version"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The processor a native file is built for, from its ELF, PE or Mach-O header.
hex() { od -An -tx1 -j"$2" -N"$3" "$1" | tr -d ' \n'; }
machine() {
  case $(hex "$1" 0 4) in
    7f454c46) case $(hex "$1" 18 2) in 3e00) echo x64 ;; b700) echo arm64 ;; *) echo "another processor" ;; esac ;;
    4d5a*) case $(hex "$1" $(($(od -An -tu4 -j60 -N4 "$1") + 4)) 2) in 6486) echo x64 ;; 64aa) echo arm64 ;; *) echo "another processor" ;; esac ;;
    cffaedfe) case $(hex "$1" 4 4) in 07000001) echo x64 ;; 0c000001) echo arm64 ;; *) echo "another processor" ;; esac ;;
    *) echo "no processor (not a native file)" ;;
  esac
}

# The oldest macOS a Mach-O file loads on (its build version's minimum), as major*100+minor.
macos_minimum() {
  local count offset=32 i command size version
  count=$(od -An -tu4 -j16 -N4 "$1" | tr -d ' ')
  for ((i = 0; i < count; i++)); do
    read -r command size < <(od -An -tu4 -j$offset -N8 "$1")
    if [ "$command" = 50 ]; then
      version=$(od -An -tu4 -j$((offset + 12)) -N4 "$1" | tr -d ' ')
      echo $(((version >> 16) * 100 + (version >> 8 & 255)))
      return
    fi
    offset=$((offset + size))
  done
  echo 0
}

# check RID PROCESSOR FOLDER FORBIDDEN NATIVE...: FOLDER is where the game's files are inside the
# archive's top folder; NATIVE are the files there that must be native code for PROCESSOR, and
# FORBIDDEN is a regular expression no path in the archive may match.
check() {
  local rid=$1 processor=$2 folder=$3 forbidden=$4; shift 4
  local archive=artifacts/stealth-house-$version-$rid.zip unpacked=$work/$rid
  [[ $rid == linux-* ]] && archive=artifacts/stealth-house-$version-$rid.tar.gz
  [ -f "$archive" ] || fail "$archive was not written"
  mkdir -p "$unpacked"
  if [[ $archive == *.zip ]]; then unzip -q "$archive" -d "$unpacked"; else tar -xzf "$archive" -C "$unpacked"; fi
  local top=$unpacked/stealth-house-$version-$rid
  [ -d "$top" ] || fail "$archive does not unpack into one folder stealth-house-$version-$rid"
  [ -f "$top/README.txt" ] || fail "$archive has no README.txt for players"
  local game=$top/$folder
  [ -n "$(find "$game/content" -name '*.yaml' -print -quit 2>/dev/null)" ] || fail "$archive has no content in ${folder:-its folder}"
  [ -n "$(find "$game/content.cooked" -name '*.cooked' -print -quit 2>/dev/null)" ] || fail "$archive has no cooked content"
  local file
  for file in "$@"; do
    [ -f "$game/$file" ] || fail "$archive lacks $folder$file"
    [ "$(machine "$game/$file")" = "$processor" ] || fail "$archive: $folder$file is built for $(machine "$game/$file"), not $processor"
  done
  # The game's own code is compiled ahead of time for the platform: its ReadyToRun header is there.
  for file in Engine Engine.Desktop Platform Game Game.Playtest Game.Desktop; do
    LC_ALL=C grep -q -a -P 'RTR\x00' "$game/$file.dll" || fail "$archive: $file.dll is not compiled ahead of time"
  done
  local wrong
  wrong=$(cd "$unpacked" && find . | grep -E "$forbidden" | head -3 || true)
  [ -z "$wrong" ] || fail "$archive holds what its platform does not need: $(echo $wrong)"
  echo "release check: $archive holds what $rid needs ($(du -h "$archive" | cut -f1))"
}

symbols='\.pdb$|\.dbg$|/runtimes/|Game\.Desktop(\.exe)?$'
check linux-x64 x64 "" "$symbols|\.dylib$|/raylib\.dll$|/e_sqlite3\.dll$|\.exe$" \
  stealth-house libraylib.so libe_sqlite3.so libcoreclr.so
top=$work/linux-x64/stealth-house-$version-linux-x64
for file in com.stealthhouse.game.desktop com.stealthhouse.game.metainfo.xml install-desktop-entry.sh icons/hicolor/256x256/apps/com.stealthhouse.game.png; do
  [ -f "$top/$file" ] || fail "the Linux archive lacks $file"
done
[ -x "$top/stealth-house" ] || fail "the Linux archive's stealth-house is not executable"
check win-x64 x64 "" "$symbols|\.so$|\.dylib$|/stealth-house$" \
  stealth-house.exe raylib.dll e_sqlite3.dll coreclr.dll
for rid in osx-arm64 osx-x64; do
  processor=${rid#osx-}
  check "$rid" "$processor" "Stealth house.app/Contents/MacOS/" "$symbols|\.so$|\.dll\.so$|/raylib\.dll$|/e_sqlite3\.dll$|\.exe$" \
    stealth-house libraylib.dylib libe_sqlite3.dylib libcoreclr.dylib
  contents="$work/$rid/stealth-house-$version-$rid/Stealth house.app/Contents"
  grep -q "<string>stealth-house</string>" "$contents/Info.plist" || fail "$rid: Info.plist does not name the executable"
  grep -q "<string>${version%%-*}</string>" "$contents/Info.plist" || fail "$rid: Info.plist does not carry the version"
  [ -f "$contents/Resources/stealth-house.icns" ] || fail "$rid: the bundle has no icon"
  [ -x "$contents/MacOS/stealth-house" ] || fail "$rid: the bundle's executable lost its mode in the zip"
  # The bundle must not promise a macOS older than one of its libraries needs.
  promised=$(grep -A1 LSMinimumSystemVersion "$contents/Info.plist" | grep -oE '[0-9]+\.[0-9]+' | awk -F. '{print $1 * 100 + $2}')
  while IFS= read -r native; do
    needed=$(macos_minimum "$native")
    [ "$needed" -le "$promised" ] || fail "$rid: ${native##*/} needs macOS $((needed / 100)).$((needed % 100)), but Info.plist promises $((promised / 100)).$((promised % 100))"
  done < <(find "$contents/MacOS" -type f \( -name '*.dylib' -o -name stealth-house \))
done

# The Linux game as a player runs it: from its own folder, with no .NET anywhere it could find.
# As root, a mount namespace hides the SDK's folder too; elsewhere PATH and DOTNET_ROOT go.
play=$work/play
mkdir -p "$play/home" "$play/empty-path"
sdk=$(command -v dotnet >/dev/null && dirname "$(readlink -f "$(command -v dotnet)")" || true)
isolated() { # COMMAND...: runs it in the unpacked folder without the SDK
  local run=(env -i HOME="$play/home" PATH="$play/empty-path" LANG=C.UTF-8 "$@")
  if [ -n "$sdk" ] && [ "$(id -u)" = 0 ] && unshare --mount true 2>/dev/null; then
    (cd "$top" && unshare --mount sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$sdk" "${run[@]}")
  else
    (cd "$top" && "${run[@]}")
  fi
}
# shellcheck disable=SC2016
if isolated /bin/sh -c 'command -v dotnet || [ -e "$0/dotnet" ]' "${sdk:-/usr/share/dotnet}" >/dev/null 2>&1; then
  fail "dotnet is still reachable where the released game runs"
fi
printed=$(isolated ./stealth-house --version) || fail "--version failed: $printed"
[ "$printed" = "Stealth house $version (commit $commit)" ] || fail "--version printed '$printed', not 'Stealth house $version (commit $commit)'"
echo "release check: $printed"
checked=$(isolated ./stealth-house --check-content 2>&1) || fail "the released game finds problems in its own content: $checked"
echo "release check: $(tail -1 <<<"$checked")"
isolated ./stealth-house --content-schema "$play/schema.json" >/dev/null 2>&1 && [ -s "$play/schema.json" ] || fail "the released game could not write the content schema"
played=$(isolated ./stealth-house --headless --level 0 --autoplay --data-dir "$play/data" 2>&1) || fail "the released game failed to play level 0: $played"
grep -q '^level 0: won' <<<"$played" || fail "the released game did not win level 0: $played"
echo "release check: $(grep '^level 0:' <<<"$played")"
[ -s "$play/data/start.jitprofile" ] || fail "the released game kept no start profile in its data folder"
echo "release check: passed"
