#!/bin/sh
# Builds the stand-in SDK into BUILD_DIR and copies libPCTovelSDK.so and libPCTovelSDKPartial.so to OUT_DIR.
# Uses CMake when it is there, the C compiler directly otherwise.
set -eu
src=$(cd "$(dirname "$0")" && pwd)
build=$1
out=$2
mkdir -p "$build" "$out"
case "$(uname -s)" in
  Darwin) ext=dylib ;;
  *) ext=so ;;
esac
if command -v cmake >/dev/null 2>&1; then
  # A build folder configured from another checkout cannot be reused.
  if [ -f "$build/CMakeCache.txt" ] && ! grep -qx "CMAKE_HOME_DIRECTORY:INTERNAL=$src" "$build/CMakeCache.txt"; then
    rm -rf "$build"
    mkdir -p "$build"
  fi
  cmake -S "$src" -B "$build" -DCMAKE_BUILD_TYPE=Release >/dev/null
  cmake --build "$build" --config Release >/dev/null
  for name in PCTovelSDK PCTovelSDKPartial; do
    cp "$build/lib$name.$ext" "$out/lib$name.$ext.tmp"
    mv -f "$out/lib$name.$ext.tmp" "$out/lib$name.$ext"
  done
else
  cc=${CC:-gcc}
  flags="-std=c99 -D_POSIX_C_SOURCE=200809L -O2 -Wall -Wextra -fPIC -shared -fvisibility=hidden -pthread"
  # shellcheck disable=SC2086
  "$cc" $flags -o "$out/libPCTovelSDK.$ext.tmp" "$src/PCTovelSDK.c"
  # shellcheck disable=SC2086
  "$cc" $flags -DQELV_PARTIAL -o "$out/libPCTovelSDKPartial.$ext.tmp" "$src/PCTovelSDK.c"
  mv -f "$out/libPCTovelSDK.$ext.tmp" "$out/libPCTovelSDK.$ext"
  mv -f "$out/libPCTovelSDKPartial.$ext.tmp" "$out/libPCTovelSDKPartial.$ext"
fi
