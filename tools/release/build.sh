#!/usr/bin/env bash
# Builds the player downloads into dist/:
#   rollbeat-VERSION-linux-x64.tar.gz  rollbeat-VERSION-linux-arm64.tar.gz  rollbeat_VERSION_amd64.deb
#   rollbeat-VERSION-win-x64.zip       rollbeat-VERSION-osx-x64.zip         rollbeat-VERSION-osx-arm64.zip
# Each is self-contained: the .NET runtime, raylib's native library and the game's assets are inside.
# Usage: tools/release/build.sh [VERSION]      (default: the <Version> in src/Rollbeat/Rollbeat.csproj)
#   ROLLBEAT_TARGETS="linux-x64 win-x64" builds only those (the .deb comes with linux-x64).
# Needs: the .NET SDK, zip, dpkg-deb, binutils (readelf), file.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
here=tools/release
version=${1:-$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Rollbeat/Rollbeat.csproj | head -1)}
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  echo "build.sh: the version must look like 1.2.3 or 1.2.3-beta.1, not '$version'" >&2
  exit 2
fi
targets=${ROLLBEAT_TARGETS:-linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64}
dist=$root/dist
work=$dist/.work
rm -rf "$work"
mkdir -p "$work"
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "== icons"
dotnet run --project $here/IconPainter -c Release -- "$work/icons" >/dev/null

# The publish options were measured (tools/release/README.md): ReadyToRun starts fastest of the builds
# that run the game; trimming and Native AOT break its reflection-based template copy and JSON reading.
publish() { # rid outdir [extra msbuild properties...]
  local rid=$1 out=$2
  shift 2
  dotnet publish src/Rollbeat -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -p:Version="$version" -p:ContinuousIntegrationBuild=true "$@" -o "$out" -nologo -v quiet >"$work/publish-$rid.log" 2>&1 ||
    { cat "$work/publish-$rid.log" >&2; echo "build.sh: publishing $rid failed" >&2; exit 1; }
  # What a debugger or a dump tool needs to attach to the process; a player's copy has no use for it.
  rm -f "$out"/createdump "$out"/createdump.exe "$out"/libmscordaccore.* "$out"/libmscordbi.* \
    "$out"/mscordaccore*.dll "$out"/mscordbi.dll "$out"/Microsoft.DiaSymReader.Native.*.dll
}

# What every download carries beside the game: the player's README and the licences.
add_docs() { # dir rid
  local dir=$1 rid=$2
  sed -e "s/@VERSION@/$version/g" $here/player-README.txt >"$dir/README.txt"
  mkdir -p "$dir/LICENSES"
  cp $here/licences/*.txt "$dir/LICENSES/"
  cp assets/Fonts/*-LICENSE.txt "$dir/LICENSES/"
  local runtime
  runtime=$(ls -d "$packages"/microsoft.netcore.app.runtime."$rid"/10.* | sort -V | tail -1)
  cp "$runtime/LICENSE.TXT" "$dir/LICENSES/dotnet-LICENSE.txt"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$dir/LICENSES/dotnet-THIRD-PARTY-NOTICES.txt"
}

require() { # file description
  [ -e "$1" ] || { echo "build.sh: $2 is missing ($1)" >&2; exit 1; }
}

tarball() { # rid
  local rid=$1 name=rollbeat-$version-$rid
  local top=$work/$rid/$name
  publish "$rid" "$top/game"
  if [ "$rid" = linux-arm64 ]; then
    # The Raylib-cs package has no linux-arm64 build of raylib; ours is made by native/build-raylib-linux-arm64.sh.
    cp $here/native/linux-arm64/libraylib.so "$top/game/libraylib.so"
  fi
  require "$top/game/libraylib.so" "raylib's native library"
  install -m 755 $here/linux/rollbeat "$top/rollbeat"
  sed -e "s/@VERSION@/$version/g" $here/linux/rollbeat.desktop >"$top/rollbeat.desktop"
  for f in "$work"/icons/rollbeat-*.png; do
    local size=${f##*/rollbeat-}
    size=${size%.png}
    install -D -m 644 "$f" "$top/icons/hicolor/${size}x${size}/apps/rollbeat.png"
  done
  add_docs "$top" "$rid"
  tar -C "$work/$rid" --owner=0 --group=0 --sort=name -cf - "$name" | gzip -9n >"$dist/$name.tar.gz"
  echo "   $dist/$name.tar.gz"
}

# Debian package of the linux-x64 build: the game under /opt/rollbeat, /usr/games/rollbeat, menu entry, icons.
deb() {
  local top=$work/linux-x64/rollbeat-$version-linux-x64 pkg=$work/deb
  rm -rf "$pkg"
  mkdir -p "$pkg/DEBIAN" "$pkg/opt/rollbeat" "$pkg/usr/games" "$pkg/usr/share/applications" "$pkg/usr/share/doc/rollbeat"
  cp -a "$top/game/." "$pkg/opt/rollbeat/"
  cp -a "$top/README.txt" "$top/LICENSES" "$pkg/opt/rollbeat/"
  ln -s /opt/rollbeat/rollbeat "$pkg/usr/games/rollbeat"
  sed -e 's|^Exec=.*|Exec=/usr/games/rollbeat|' "$top/rollbeat.desktop" >"$pkg/usr/share/applications/rollbeat.desktop"
  cp -a "$top/icons" "$pkg/usr/share/icons"
  { echo "Rollbeat $version. The licences of the parts it ships are in /opt/rollbeat/LICENSES."; } >"$pkg/usr/share/doc/rollbeat/copyright"
  local depends
  depends=$(bash $here/deb-depends.sh "$pkg/opt/rollbeat")
  local size
  size=$(du -sk "$pkg" | cut -f1)
  cat >"$pkg/DEBIAN/control" <<EOF
Package: rollbeat
Version: $version
Architecture: amd64
Maintainer: Rollbeat developers <rollbeat@example.com>
Section: games
Priority: optional
Installed-Size: $size
Depends: $depends
Recommends: libpulse0, libssl3 | libssl3t64
Description: music rhythm game: steer a ball into the notes of its own colour
 A ball runs along a track of note rows laid on the song's beats; drag the mouse
 sideways to steer it into the balls of its own colour. Five levels ship with the
 game; later ones are downloaded once and kept.
EOF
  find "$pkg" -type d -exec chmod 755 {} +
  dpkg-deb --root-owner-group -Zxz --build "$pkg" "$dist/rollbeat_${version}_amd64.deb" >/dev/null
  echo "   $dist/rollbeat_${version}_amd64.deb"
}

windows() {
  local rid=win-x64 name=rollbeat-$version-win-x64
  local top=$work/$rid/$name
  publish "$rid" "$top" -p:ApplicationIcon="$work/icons/rollbeat.ico"
  require "$top/raylib.dll" "raylib's native library"
  add_docs "$top" "$rid"
  (cd "$work/$rid" && find "$name" -print | sort | zip -9qX "$dist/$name.zip" -@)
  echo "   $dist/$name.zip"
}

# An unsigned app bundle: the game in Contents/MacOS (where its own folder is), the icon in Resources.
macos() { # rid
  local rid=$1 name=rollbeat-$version-$rid
  local top=$work/$rid/$name app=$work/$rid/$name/Rollbeat.app
  publish "$rid" "$app/Contents/MacOS"
  require "$app/Contents/MacOS/libraylib.dylib" "raylib's native library"
  mkdir -p "$app/Contents/Resources"
  cp "$work/icons/rollbeat.icns" "$app/Contents/Resources/rollbeat.icns"
  sed -e "s/@VERSION@/$version/g" $here/macos/Info.plist >"$app/Contents/Info.plist"
  printf 'APPL????' >"$app/Contents/PkgInfo"
  add_docs "$top" "$rid"
  (cd "$work/$rid" && find "$name" -print | sort | zip -9qXy "$dist/$name.zip" -@)
  echo "   $dist/$name.zip"
}

mkdir -p "$dist"
for rid in $targets; do
  echo "== $rid"
  case $rid in
    linux-x64) tarball linux-x64; deb ;;
    linux-arm64) tarball linux-arm64 ;;
    win-x64) windows ;;
    osx-x64 | osx-arm64) macos "$rid" ;;
    *) echo "build.sh: unknown target '$rid'" >&2; exit 2 ;;
  esac
done
echo "$version" >"$work/version"
