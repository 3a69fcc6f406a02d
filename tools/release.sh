#!/usr/bin/env bash
# Builds the archives a player downloads, under artifacts/:
#   tools/release.sh VERSION [RID ...]
# VERSION is the release's number (1.2.0, or 1.2.0-rc.1); the RIDs default to all four platforms
# (linux-x64 win-x64 osx-arm64 osx-x64). Each archive holds the game published for that platform
# alone (src/Game.Desktop/Properties/PublishProfiles/Release.pubxml: its own runtime, compiled
# ahead of time), with what that platform wants around it (packaging/). Needs the .NET SDK, tar,
# gzip and zip.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

usage() { echo "usage: tools/release.sh VERSION [linux-x64|win-x64|osx-arm64|osx-x64 ...]" >&2; exit 2; }
[ $# -ge 1 ] || usage
version=$1
shift
# The version names files and goes into the bundle's property list: numbers and dots, with an
# optional pre-release tag of letters, digits, dots and dashes.
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "release: '$version' is not a version such as 1.2.0 or 1.2.0-rc.1" >&2
  exit 2
fi
short_version=${version%%-*}
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${rids[@]}"; do
  case $rid in linux-x64|win-x64|osx-arm64|osx-x64) ;; *) echo "release: no release is made for '$rid'" >&2; usage ;; esac
done
for tool in dotnet tar gzip zip; do
  command -v "$tool" >/dev/null || { echo "release: '$tool' not found" >&2; exit 1; }
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -n "$(git status --porcelain 2>/dev/null)" ]; then
  echo "release: the working tree has changes that are not committed; the build names its last commit all the same" >&2
fi
# Every file in an archive gets the last commit's time, so two builds of one commit pack alike.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
date=$(date -u -d "@$stamp" +%Y-%m-%d)

out="$root/artifacts"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

publish() { # RID FOLDER
  dotnet publish src/Game.Desktop -r "$1" -p:PublishProfile=Release -p:Version="$version" -o "$2" -v:quiet -nologo -clp:NoSummary >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; echo "release: publishing for $1 failed" >&2; exit 1; }
}

players_readme() { # FILE
  sed "s/@VERSION@/$version/" packaging/README-players.txt > "$1"
}

pack_tar() { # FOLDER ARCHIVE
  (cd "$(dirname "$1")" && tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - "$(basename "$1")") | gzip -9n > "$2"
}

pack_zip() { # FOLDER ARCHIVE: symbolic links stay links, executables keep their mode
  find "$1" -exec touch -h -d "@$stamp" {} +
  rm -f "$2"
  (cd "$(dirname "$1")" && find "$(basename "$1")" | LC_ALL=C sort | zip -q -9 -X -y -@ "$2")
}

for rid in "${rids[@]}"; do
  name="stealth-house-$version-$rid"
  stage="$work/$rid/$name"
  mkdir -p "$stage"
  echo "release: $name"
  case $rid in
    linux-*)
      publish "$rid" "$stage"
      mv "$stage/Game.Desktop" "$stage/stealth-house"
      cp packaging/linux/com.stealthhouse.game.desktop packaging/linux/install-desktop-entry.sh "$stage/"
      sed "s/@VERSION@/$version/; s/@DATE@/$date/" packaging/linux/com.stealthhouse.game.metainfo.xml > "$stage/com.stealthhouse.game.metainfo.xml"
      for size in 16 32 48 64 128 256 512; do
        mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
        cp "packaging/icons/stealth-house-$size.png" "$stage/icons/hicolor/${size}x${size}/apps/com.stealthhouse.game.png"
      done
      players_readme "$stage/README.txt"
      archive="$out/$name.tar.gz"
      pack_tar "$stage" "$archive"
      ;;
    win-*)
      publish "$rid" "$stage"
      mv "$stage/Game.Desktop.exe" "$stage/stealth-house.exe"
      players_readme "$stage/README.txt"
      archive="$out/$name.zip"
      pack_zip "$stage" "$archive"
      ;;
    osx-*)
      # The bundle sits in the archive's folder beside the players' README.
      app="$stage/Stealth house.app/Contents"
      publish "$rid" "$app/MacOS"
      mv "$app/MacOS/Game.Desktop" "$app/MacOS/stealth-house"
      sed "s/@SHORT_VERSION@/$short_version/g" packaging/macos/Info.plist > "$app/Info.plist"
      mkdir -p "$app/Resources"
      cp packaging/icons/stealth-house.icns "$app/Resources/stealth-house.icns"
      players_readme "$stage/README.txt"
      archive="$out/$name.zip"
      pack_zip "$stage" "$archive"
      ;;
  esac
  echo "release: $(du -h "$archive" | cut -f1)	$archive"
done
