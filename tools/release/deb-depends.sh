#!/usr/bin/env bash
# Prints the Depends line of the Debian package for the game folder given: the libraries its native
# files link against (through dpkg-shlibdeps, as ldd resolves them on this machine), and the ones raylib
# opens when it starts (libGL, X11 and its extensions, ALSA), which no link line shows.
set -euo pipefail
game=$(cd "$1" && pwd)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
elfs=()
while IFS= read -r -d '' f; do
  # The tracing provider is loaded only where LTTng is installed.
  case ${f##*/} in libcoreclrtraceptprovider.so) continue ;; esac
  if [ "$(head -c 4 "$f" | od -An -c | tr -d ' ')" = '177ELF' ]; then elfs+=("$f"); fi
done < <(find "$game" -type f -print0)
mkdir -p "$tmp/debian"
printf 'Source: rollbeat\n\nPackage: rollbeat\nArchitecture: any\n' >"$tmp/debian/control"
linked=$(cd "$tmp" && LD_LIBRARY_PATH="$game" dpkg-shlibdeps -O --ignore-missing-info -l"$game" "${elfs[@]}" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')
[ -n "$linked" ] || { echo "deb-depends: dpkg-shlibdeps found nothing in $game" >&2; exit 1; }
# soname raylib opens -> the package that has it; only those the library really names are added.
opened=""
names=$(strings -a "$game/libraylib.so")
while read -r soname package; do
  if grep -qxF "$soname" <<<"$names"; then opened="$opened, $package"; fi
done <<'TABLE'
libGL.so.1 libgl1
libX11.so.6 libx11-6
libXrandr.so.2 libxrandr2
libXinerama.so.1 libxinerama1
libXcursor.so.1 libxcursor1
libXi.so.6 libxi6
libXext.so.6 libxext6
libXrender.so.1 libxrender1
libX11-xcb.so.1 libx11-xcb1
libasound.so.2 libasound2 | libasound2t64
TABLE
grep -qxF libGL.so.1 <<<"$names" || { echo "deb-depends: $game/libraylib.so does not look like raylib (no libGL.so.1)" >&2; exit 1; }
echo "$linked$opened"
