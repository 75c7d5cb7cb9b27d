#!/usr/bin/env bash
# Rebuilds native/linux-arm64/libraylib.so, the one native library the Raylib-cs package does not ship.
# Usage: tools/release/native/build-raylib-linux-arm64.sh RAYLIB_5.5_SOURCE_DIR
# Needs: gcc-aarch64-linux-gnu and the X11 headers (libx11-dev libxrandr-dev libxinerama-dev libxcursor-dev
# libxi-dev libgl-dev). raylib's GLFW opens libX11, libGL and the sound libraries when the game starts,
# so the library links against libc and libm only, like the linux-x64 one in the package.
set -euo pipefail
src=${1:?"usage: $0 RAYLIB_5.5_SOURCE_DIR"}
out="$(cd "$(dirname "$0")" && pwd)/linux-arm64"
grep -q 'RAYLIB_VERSION  "5.5"' "$src/src/raylib.h" || { echo "$src is not raylib 5.5 (the version Raylib-cs 7.0.2 binds)" >&2; exit 1; }
make -C "$src/src" clean >/dev/null
# The makefile's own link step adds -lGL -lX11, which the cross sysroot lacks; only its objects are used.
make -C "$src/src" PLATFORM=PLATFORM_DESKTOP RAYLIB_LIBTYPE=SHARED CC=aarch64-linux-gnu-gcc AR=aarch64-linux-gnu-ar -j"$(nproc)" \
  rcore.o rshapes.o rtextures.o rtext.o utils.o rglfw.o rmodels.o raudio.o
(cd "$src/src" && aarch64-linux-gnu-gcc -shared -o libraylib.so rcore.o rshapes.o rtextures.o rtext.o utils.o rglfw.o rmodels.o raudio.o \
  -Wl,-soname,libraylib.so -Wl,--no-undefined -lc -lm -lpthread -ldl)
aarch64-linux-gnu-strip --strip-unneeded -o "$out/libraylib.so" "$src/src/libraylib.so"
cp "$src/LICENSE" "$out/../../licences/raylib-LICENSE.txt"
file "$out/libraylib.so"
