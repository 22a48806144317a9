#!/usr/bin/env bash
# Makes the self-contained builds of the game, which need no .NET on the machine that runs them, and
# the Debian package. Each build is compiled ahead of time (ReadyToRun) and carries the assets next
# to the program.
#
#   tools/publish.sh [--out DIR] [linux-x64] [win-x64] [osx-arm64]
#
# With no target named it makes all three. DIR (default: out/ in the repository) receives
#   linux-x64/kavrolin/          the program folder, started by ./kavrolin
#   kavrolin_VERSION_amd64.deb   the Debian package made from it
#   kavrolin-VERSION-linux-x64.tar.gz
#   win-x64/Kavrolin/            the program folder, started by Kavrolin.exe
#   kavrolin-VERSION-win-x64.zip
#   osx-arm64/Kavrolin.app       the application bundle
#   kavrolin-VERSION-osx-arm64.zip
#   package-files/               icons, desktop entry, metainfo and Info.plist the packages carry
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/out"
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "publish.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    --out=*) out=${1#--out=}; shift ;;
    linux-x64|win-x64|osx-arm64) targets+=("$1"); shift ;;
    -h|--help) sed -n '2,17p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish.sh: unknown target or option '$1' (targets: linux-x64 win-x64 osx-arm64)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

command -v dotnet >/dev/null || { echo "publish.sh: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Builds go to their own folder, so a publish never touches the bin/ and obj/ of a development build.
build="$out/.build"
desktop="$root/src/Kavrolin.Desktop/Kavrolin.Desktop.csproj"
version=$(dotnet msbuild "$desktop" -nologo -getProperty:Version)
release_date=$(git -C "$root" log -1 --format=%cs 2>/dev/null || date -u +%F)
echo "Kavrolin $version ($release_date): ${targets[*]} into $out"

files="$out/package-files"
rm -rf "$files"
dotnet build "$root/tools/Kavrolin.Packaging/Kavrolin.Packaging.csproj" -c Release --artifacts-path "$build" -nologo -v quiet
dotnet "$build/bin/Kavrolin.Packaging/release/Kavrolin.Packaging.dll" "$root" "$files" "$version" "$release_date"

publish() { # rid, folder, extra msbuild arguments...
  local rid=$1 dest=$2
  shift 2
  rm -rf "$dest"
  dotnet publish "$desktop" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -p:DebugType=embedded \
    --artifacts-path "$build" -o "$dest" -nologo -v quiet "$@"
  # Native debug symbols of the graphics libraries are of no use to a player.
  find "$dest" -maxdepth 1 -name '*.pdb' -delete
}

# Folders 755, files 644, the programs 755: what a package or archive should carry whatever the umask.
normalise_modes() { # folder, executables...
  local dir=$1
  shift
  find "$dir" -type d -exec chmod 755 {} +
  find "$dir" -type f -exec chmod 644 {} +
  local exe
  for exe in "$@"; do chmod 755 "$dir/$exe"; done
}

deb() {
  local program=$1 arch=amd64
  local stage="$build/deb/kavrolin_${version}_$arch"
  rm -rf "$stage"
  mkdir -p "$stage/DEBIAN" "$stage/usr/lib" "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/metainfo" "$stage/usr/share/icons"
  cp -a "$program" "$stage/usr/lib/kavrolin"
  ln -s ../lib/kavrolin/kavrolin "$stage/usr/bin/kavrolin"
  cp "$files/com.kavrolin.puzzles.desktop" "$stage/usr/share/applications/"
  cp "$files/com.kavrolin.puzzles.metainfo.xml" "$stage/usr/share/metainfo/"
  cp -r "$files/icons/hicolor" "$stage/usr/share/icons/"
  normalise_modes "$stage/usr" lib/kavrolin/kavrolin lib/kavrolin/createdump
  local size
  size=$(du -sk --apparent-size "$stage/usr" | cut -f1)
  # The runtime's own needs (C library, C++ library, ICU under the names of several releases), then
  # OpenGL through Mesa, fontconfig and the Noto fonts that draw the sixteen interface languages.
  cat > "$stage/DEBIAN/control" <<CONTROL
Package: kavrolin
Version: $version
Architecture: $arch
Maintainer: Kavrolin <feedback@kavrolin.example>
Installed-Size: $size
Depends: libc6 (>= 2.27), libgcc-s1, libstdc++6, libicu76 | libicu74 | libicu72 | libicu70 | libicu67, libgl1-mesa-dri, libglx-mesa0, libegl1, libfontconfig1, fonts-noto-core, fonts-noto-cjk
Section: games
Priority: optional
Homepage: https://kavrolin.example/
Description: drag-and-drop puzzles for little children
 Twelve small drag-and-drop puzzles for children aged two to five, reached
 from a cartoon map. A bear, a monkey, a rat and a wolf come back in every
 scene; a right drop gives a sound, a sparkle and a small animation.
 Settings sit behind a parent gate; sixteen interface languages.
CONTROL
  chmod 644 "$stage/DEBIAN/control"
  chmod 755 "$stage/DEBIAN"
  dpkg-deb --root-owner-group -Zxz --build "$stage" "$out/kavrolin_${version}_$arch.deb" >/dev/null
  echo "  $out/kavrolin_${version}_$arch.deb"
}

for rid in "${targets[@]}"; do
  echo "$rid"
  case "$rid" in
    linux-x64)
      program="$out/linux-x64/kavrolin"
      publish linux-x64 "$program"
      mv "$program/Kavrolin" "$program/kavrolin"
      normalise_modes "$program" kavrolin createdump
      tar -C "$out/linux-x64" -czf "$out/kavrolin-$version-linux-x64.tar.gz" kavrolin
      echo "  $out/kavrolin-$version-linux-x64.tar.gz"
      command -v dpkg-deb >/dev/null || { echo "publish.sh: dpkg-deb is needed for the Debian package" >&2; exit 1; }
      deb "$program"
      ;;
    win-x64)
      program="$out/win-x64/Kavrolin"
      publish win-x64 "$program" -p:KavrolinWindowsIcon="$files/Kavrolin.ico"
      rm -f "$out/kavrolin-$version-win-x64.zip"
      (cd "$out/win-x64" && zip -qr "$out/kavrolin-$version-win-x64.zip" Kavrolin)
      echo "  $out/kavrolin-$version-win-x64.zip"
      ;;
    osx-arm64)
      app="$out/osx-arm64/Kavrolin.app"
      rm -rf "$app"
      publish osx-arm64 "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$files/Info.plist" "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      cp "$files/Kavrolin.icns" "$app/Contents/Resources/Kavrolin.icns"
      normalise_modes "$app" Contents/MacOS/Kavrolin Contents/MacOS/createdump
      rm -f "$out/kavrolin-$version-osx-arm64.zip"
      (cd "$out/osx-arm64" && zip -qry "$out/kavrolin-$version-osx-arm64.zip" Kavrolin.app)
      echo "  $out/kavrolin-$version-osx-arm64.zip"
      ;;
  esac
done
