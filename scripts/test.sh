#!/usr/bin/env bash
# Runs every test. Installs what the tests need when it is missing: Xvfb and Mesa for the window tests,
# fonts-droid-fallback for the Chinese face, fontconfig for the font lookup, lua5.1 and its modules for the
# Lua 5.1 differential test (lua-lpeg brings its re too), and the Firebase Authentication emulator for sign-in.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
[ -e /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
command -v 7z >/dev/null 2>&1 || need+=(p7zip-full)
# The Lua 5.1 oracle of the differential script test: lua5.1 with the C modules the game's scripts use.
command -v lua5.1 >/dev/null 2>&1 || need+=(lua5.1)
for m in cjson:lua-cjson bit:lua-bitop md5:lua-md5 socket:lua-socket lpeg:lua-lpeg; do
  lua5.1 -e "require '${m%%:*}'" >/dev/null 2>&1 || need+=("${m#*:}")
done
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "Installing: ${need[*]}"
  $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

if [ -x scripts/firebase-emulator.sh ]; then
  scripts/firebase-emulator.sh install
fi

dotnet build Quarry.slnx -c Release
dotnet test Quarry.slnx -c Release --no-build --logger "console;verbosity=normal" "$@"
