#!/usr/bin/env bash
# Proves the release downloads: builds them all (tools/release/build.sh), then
#  - unpacks the linux-x64 tarball into a fresh folder and runs it where no .NET can be found (the SDK's
#    folder hidden, no dotnet on PATH, no DOTNET_ variables): --version, level 1 played headless to its
#    results, and a real window under the virtual screen whose screenshot must show a picture;
#  - installs the .deb with dpkg (apt-get fetches missing libraries), runs /usr/games/rollbeat --version,
#    checks the menu entry and icons, and removes the package again;
#  - runs the linux-arm64 build's --version and level 1 under qemu's user mode where it is installed;
#  - checks the other archives by structure: executables and raylib's native library for the right
#    system and processor, the app bundle's Info.plist and icon, the Windows icon and version resource.
# Usage: tools/release/verify.sh [VERSION]   (needs root for dpkg, and DISPLAY from tools/smoke/virtual-desktop.sh)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
started=$(date +%s)
fail() { echo "verify: FAIL: $*" >&2; exit 1; }
pass() { echo "verify: ok: $*"; }

bash tools/release/build.sh "$@"
version=$(cat dist/.work/version)
built=$(date +%s)

tmp=$(mktemp -d -t rollbeat-verify.XXXXXX)
trap 'rm -rf "$tmp"' EXIT
tar -C "$tmp" -xzf "dist/rollbeat-$version-linux-x64.tar.gz"
game="$tmp/rollbeat-$version-linux-x64"
mkdir -p "$tmp/home" "$tmp/bin"
# A PATH with only what the launcher uses: dotnet lives beside these tools in /usr/bin otherwise.
for tool in sh dirname readlink basename mkdir sed cp printf cat; do ln -s "$(command -v "$tool")" "$tmp/bin/$tool"; done
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")

# Runs the unpacked game with a bare environment; the SDK's folder is hidden where a mount namespace can be made.
bare() { # extra-env... -- args...
  local envs=()
  while [ "$1" != "--" ]; do envs+=("$1"); shift; done
  shift
  local cmd=(env -i HOME="$tmp/home" PATH="$tmp/bin" LANG=C.UTF-8 "${envs[@]}" "$game/rollbeat" "$@")
  if [ -z "${verify_no_unshare:-}" ] && unshare -m true 2>/dev/null; then
    mkdir -p "$tmp/empty"
    unshare -m sh -c 'mount --bind "$1" "$2" && shift 2 && exec "$@"' sh "$tmp/empty" "$dotnet_root" "${cmd[@]}"
  else
    "${cmd[@]}"
  fi
}
if unshare -m true 2>/dev/null; then hidden="the SDK folder $dotnet_root hidden"; else hidden="no dotnet on PATH"; fi
bare -- sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still reachable"
out=$(bare -- --version)
[ "$out" = "rollbeat $version" ] || [[ $out == "rollbeat $version ("* ]] || fail "--version printed '$out'"
pass "--version: $out ($hidden, no DOTNET_ variables)"

out=$(bare -- --headless --fast --level 1 --autoplay --ads none 2>&1) || fail "the headless run failed: $out"
grep -q '^RESULT level=1 .*stars=3' <<<"$out" || fail "level 1 did not reach its results: $out"
[ -f "$tmp/home/.local/share/rollbeat/prefs.json" ] || fail "no progress in ~/.local/share/rollbeat"
pass "level 1 headless: $(grep '^RESULT' <<<"$out")"

[ -n "${DISPLAY:-}" ] || fail "no DISPLAY: source tools/smoke/virtual-desktop.sh first"
shot="$tmp/window.png"
out=$(bare DISPLAY="$DISPLAY" ${PULSE_SERVER:+PULSE_SERVER=$PULSE_SERVER} ${XDG_RUNTIME_DIR:+XDG_RUNTIME_DIR=$XDG_RUNTIME_DIR} \
  -- --data-dir "$tmp/window-data" --ads none --screenshot-at 6 "$shot" --quit-after 6.5 2>&1) || fail "the window run failed: $out"
[ -f "$shot" ] || fail "no screenshot: $out"
colours=$(convert "$shot" -format '%k' info:)
spread=$(convert "$shot" -colorspace Gray -format '%[fx:int(standard_deviation*1000)]' info:)
cp "$shot" dist/.work/window.png
# The menu's cards and buttons are painted on workers during the first seconds; by 6 s they are up.
{ [ "$colours" -gt 1000 ] && [ "$spread" -gt 20 ]; } || fail "the window's screenshot looks blank ($colours colours, spread $spread)"
pass "window: $(grep -o 'first frame at [0-9]* ms' <<<"$out" | head -1), screenshot with $colours colours"

deb="dist/rollbeat_${version}_amd64.deb"
grep -q "Depends: .*libgl1.*libx11-6" <<<"$(dpkg-deb --info "$deb")" || fail "the .deb does not depend on libGL and libX11"
if ! dpkg -i "$deb" >"$tmp/dpkg.log" 2>&1; then
  apt-get install -f -y -qq >"$tmp/apt.log" 2>&1 || { cat "$tmp/dpkg.log" "$tmp/apt.log" >&2; fail "the .deb's dependencies could not be installed"; }
fi
grep -q "^Status: install ok installed" <<<"$(dpkg -s rollbeat)" || fail "the .deb is not installed"
out=$(env -i PATH=/usr/bin:/bin HOME="$tmp/home" /usr/games/rollbeat --version)
[[ $out == "rollbeat $version"* ]] || fail "/usr/games/rollbeat --version printed '$out'"
for f in /usr/share/applications/rollbeat.desktop /usr/share/icons/hicolor/48x48/apps/rollbeat.png /usr/share/icons/hicolor/256x256/apps/rollbeat.png /opt/rollbeat/README.txt; do
  [ -f "$f" ] || fail ".deb did not install $f"
done
if command -v desktop-file-validate >/dev/null; then desktop-file-validate /usr/share/applications/rollbeat.desktop || fail "the desktop entry is not valid"; fi
apt-get remove -y -qq rollbeat >/dev/null 2>&1 || dpkg -r rollbeat >/dev/null
[ ! -e /usr/games/rollbeat ] && [ ! -e /opt/rollbeat/rollbeat ] || fail "removing the .deb left files behind"
pass ".deb: installed, /usr/games/rollbeat --version: $out, removed"

# Structure of the downloads that cannot run here.
check_file() { # path pattern description
  local what
  what=$(file -b "$1")
  grep -qE "$2" <<<"$what" || fail "$1 is '$what', not $3"
}
w=dist/.work
check_file "$w/linux-arm64/rollbeat-$version-linux-arm64/game/rollbeat" 'ELF 64-bit .*ARM aarch64' "an arm64 Linux program"
check_file "$w/linux-arm64/rollbeat-$version-linux-arm64/game/libraylib.so" 'ELF 64-bit .*shared object, ARM aarch64' "raylib for arm64 Linux"
check_file "$w/linux-arm64/rollbeat-$version-linux-arm64/game/libcoreclr.so" 'ARM aarch64' "the arm64 runtime"
grep -qx "rollbeat-$version-linux-arm64/game/libraylib.so" <<<"$(tar -tzf "dist/rollbeat-$version-linux-arm64.tar.gz")" || fail "the arm64 tarball has no raylib"
pass "linux-arm64: aarch64 program, runtime and raylib"
# Where qemu's user mode and the arm64 C++ runtime are installed (.ci/run installs them), the arm64 build
# runs too: its version, and level 1 headless to its results.
if command -v qemu-aarch64 >/dev/null && [ -f /usr/aarch64-linux-gnu/lib/libstdc++.so.6 ]; then
  arm="$tmp/arm64"
  mkdir -p "$arm"
  tar -C "$arm" -xzf "dist/rollbeat-$version-linux-arm64.tar.gz"
  arm_game="$arm/rollbeat-$version-linux-arm64/game/rollbeat"
  out=$(qemu-aarch64 -L /usr/aarch64-linux-gnu "$arm_game" --version)
  [[ $out == "rollbeat $version"* ]] || fail "the arm64 --version printed '$out'"
  # qemu's user mode often crashes a multi-threaded .NET process inside the emulator itself (signal 6 or 11,
  # in some runs every try), so an emulator crash is tried again and then only reported; a run that ends
  # with a wrong result, or fails any other way, still fails the proof.
  arm_played=""
  for try in 1 2 3; do
    if out=$(env HOME="$arm/home" qemu-aarch64 -L /usr/aarch64-linux-gnu "$arm_game" --headless --fast --level 1 --autoplay --ads none 2>&1); then arm_played=1; break; fi
    grep -q 'qemu: uncaught target signal' <<<"$out" || fail "the arm64 headless run failed: $out"
    echo "verify: the emulator crashed on try $try"
  done
  if [ -n "$arm_played" ]; then
    grep -q '^RESULT level=1 .*stars=3' <<<"$out" || fail "the arm64 build did not reach level 1's results: $out"
    pass "linux-arm64 under qemu: $(grep '^RESULT' <<<"$out")"
  else
    echo "verify: warning: the arm64 level-1 play was not proved: the emulator crashed on all three tries"
  fi
fi

win="$w/win-x64/rollbeat-$version-win-x64"
check_file "$win/rollbeat.exe" 'PE32\+ executable \(GUI\) x86-64' "a Windows window program for x64"
check_file "$win/raylib.dll" 'PE32\+ executable \(DLL\).*x86-64' "raylib for x64 Windows"
grep -q "^$version" <<<"$(strings -el "$win/rollbeat.exe")" || fail "rollbeat.exe has no version resource for $version"
# The icon's images are PNGs; the bare program host carries none.
[ "$(LC_ALL=C grep -c -a $'\x89PNG' "$win/rollbeat.exe")" -gt 0 ] || fail "rollbeat.exe has no icon"
grep -q "rollbeat-$version-win-x64/rollbeat.exe" <<<"$(unzip -l "dist/rollbeat-$version-win-x64.zip")" || fail "the Windows zip has no rollbeat.exe"
pass "win-x64: GUI PE32+ with its icon and version resource, raylib.dll for x64"

for rid in osx-x64 osx-arm64; do
  arch=x86_64
  [ $rid = osx-arm64 ] && arch=arm64
  app="$w/$rid/rollbeat-$version-$rid/Rollbeat.app/Contents"
  check_file "$app/MacOS/rollbeat" "Mach-O 64-bit $arch executable" "a macOS $arch program"
  check_file "$app/MacOS/libraylib.dylib" "Mach-O 64-bit $arch dynamically linked shared library" "raylib for macOS $arch"
  check_file "$app/Resources/rollbeat.icns" 'Mac OS X icon' "an icon"
  grep -q "<string>$version</string>" "$app/Info.plist" || fail "$rid Info.plist lacks the version"
  grep -q '^-rwx' <<<"$(unzip -Z "dist/rollbeat-$version-$rid.zip" "rollbeat-$version-$rid/Rollbeat.app/Contents/MacOS/rollbeat")" || fail "$rid zip loses the program's execute bit"
  pass "$rid: Mach-O $arch program and raylib, Info.plist, icon"
done

for f in dist/rollbeat-"$version"-*.tar.gz dist/rollbeat-"$version"-*.zip "$deb"; do
  echo "verify: size $(basename "$f"): $(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1e6 }') MB"
done
echo "verify: built in $((built - started)) s, checked in $(( $(date +%s) - built )) s"
