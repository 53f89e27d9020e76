#!/usr/bin/env bash
# Builds the player's archives of KVZ Tower from this checkout into artifacts/release/ (or $KVZ_RELEASE_OUT):
#
#   kvz-tower-<version>-linux-x64.tar.gz   the natively compiled game, raylib, resources, a .desktop file,
#                                          a 256 px icon and README.txt, in one folder of the same name
#   kvz-tower-<version>-win-x64.zip        KvzTower.exe (windowed, one file carrying the runtime), resources, README.txt
#   kvz-tower-<version>-osx-arm64.zip      "KVZ Tower.app" (Info.plist, icon, the game with its runtime) and README.txt
#   SHA256SUMS                             the archives' SHA-256 sums, as sha256sum writes them
#
# The version is the <Version> of Directory.Build.props. Each archive is unpacked again once it is
# written and its layout checked by tools/Packager. Needs the .NET 10 SDK, clang and zlib1g-dev (the
# native compilation for Linux), zip, unzip and tar; the Windows and macOS builds are cross-built on Linux.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$PWD
out=${KVZ_RELEASE_OUT:-$root/artifacts/release}

log() { echo "[release] $*" >&2; }

missing=()
for tool in dotnet clang zip unzip tar gzip sha256sum; do
  command -v "$tool" >/dev/null || missing+=("$tool")
done
# The native linker needs zlib's static library and headers.
[[ -e /usr/include/zlib.h ]] || missing+=("zlib headers (zlib1g-dev)")
if ((${#missing[@]} > 0)); then
  log "missing: ${missing[*]}; on Debian: apt-get install clang zlib1g-dev zip unzip (and the .NET 10 SDK)"
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
version=$(dotnet msbuild src/Desktop/KvzTower.Desktop.csproj -getProperty:Version)
[[ $version =~ ^[0-9A-Za-z.+-]+$ ]] || { log "unusable version '$version' in Directory.Build.props"; exit 1; }
name=kvz-tower-$version
# Every file in the archives carries the time of the last commit, so two builds of one commit pack alike.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
log "KVZ Tower $version into $out"

dotnet build tools/Packager/Packager.csproj -c Release -o "$work/packager" -v q -nologo >"$work/packager.log" 2>&1 ||
  { cat "$work/packager.log" >&2; exit 1; }
packager() { "$work/packager/Packager" "$@"; }

publish() { # rid
  log "publishing $1"
  dotnet publish src/Desktop/KvzTower.Desktop.csproj -c Release -r "$1" -o "$work/publish-$1" -v q -nologo \
    >"$work/publish-$1.log" 2>&1 || { cat "$work/publish-$1.log" >&2; exit 1; }
}

game_files() { # from to
  cp -R "$1/Resources" "$1/StreamingAssets" "$2/"
}

readme() { # to
  sed "s/@VERSION@/$version/g" packaging/README.txt >"$1/README.txt"
}

settle() { # folder: fixed times, and permissions that do not depend on the builder's umask
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod go-w,a+r {} +
  find "$1" -exec touch -h -d "@$stamp" {} +
}

zip_folder() { # folder-holding-dir archive entries...
  local dir=$1 archive=$2
  shift 2
  (cd "$dir" && find "$@" | LC_ALL=C sort | zip -q -X -y "$archive" -@)
}

# The archive as a player unpacks it, checked: kind archive [folder inside it to check]
verify() {
  local kind=$1 archive=$2 unpacked=$work/verify-$1
  mkdir -p "$unpacked"
  case $archive in
    *.tar.gz) tar -xzf "$archive" -C "$unpacked" ;;
    *.zip) unzip -q "$archive" -d "$unpacked" ;;
  esac
  packager check "$kind" "$unpacked/${3:-}" "$version"
}

rm -rf "$out"
mkdir -p "$out"

# Linux: the native program and what it reads beside it.
publish linux-x64
stage=$work/stage-linux/$name-linux-x64
mkdir -p "$stage"
cp "$work/publish-linux-x64/KvzTower" "$work/publish-linux-x64/libraylib.so" "$stage/"
game_files "$work/publish-linux-x64" "$stage"
cp packaging/linux/kvz-tower.desktop "$stage/"
cp src/Game/Resources/UI/AppIcon.png "$stage/kvz-tower.png"
readme "$stage"
chmod 755 "$stage/KvzTower"
settle "$stage"
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -C "$work/stage-linux" -cf - "$name-linux-x64" |
  gzip -n -9 >"$out/$name-linux-x64.tar.gz"
verify linux-x64 "$out/$name-linux-x64.tar.gz" "$name-linux-x64"

# Windows: one windowed program carrying the runtime and raylib, and the game's files beside it.
publish win-x64
stage=$work/stage-win/$name-win-x64
mkdir -p "$stage"
cp "$work/publish-win-x64/KvzTower.exe" "$stage/"
game_files "$work/publish-win-x64" "$stage"
readme "$stage"
settle "$stage"
zip_folder "$work/stage-win" "$out/$name-win-x64.zip" "$name-win-x64"
verify win-x64 "$out/$name-win-x64.zip" "$name-win-x64"

# macOS: an application bundle; the program, its runtime and the game's files live in Contents/MacOS.
publish osx-arm64
stage=$work/stage-mac
app="$stage/KVZ Tower.app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
cp -R "$work/publish-osx-arm64/." "$app/Contents/MacOS/"
find "$app/Contents/MacOS" -name '*.pdb' -delete
sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Contents/Info.plist"
packager icns src/Game/Resources/UI/AppIcon.png "$app/Contents/Resources/KvzTower.icns" >/dev/null
readme "$stage"
settle "$stage"
chmod 755 "$app/Contents/MacOS/KvzTower"
zip_folder "$stage" "$out/$name-osx-arm64.zip" "KVZ Tower.app" README.txt
verify osx-arm64 "$out/$name-osx-arm64.zip"

(cd "$out" && sha256sum "$name-linux-x64.tar.gz" "$name-win-x64.zip" "$name-osx-arm64.zip" >SHA256SUMS)
log "done:"
(cd "$out" && ls -l --time-style=+ ./* | awk '{print "  " $5 "  " $NF}' >&2)
