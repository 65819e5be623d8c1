#!/usr/bin/env bash
# Runs the desktop app under a virtual screen for a few frames and checks its screenshot
# is present and not one flat colour.
set -uo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
shot="$out/smoke.png"
export XDG_DATA_HOME="$out/xdg-data" XDG_CONFIG_HOME="$out/xdg-config" ALSOFT_DRIVERS=null
dotnet build src/Client.Desktop -c Release -nologo -v q >/dev/null || { echo "smoke: build failed"; exit 1; }
if command -v xvfb-run >/dev/null 2>&1; then
  timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/Client.Desktop/bin/Release/net10.0/Orvel.dll --frames 120 --screenshot "$shot"
else
  SDL_VIDEODRIVER=offscreen timeout 120 dotnet src/Client.Desktop/bin/Release/net10.0/Orvel.dll --frames 120 --screenshot "$shot"
fi
code=$?
if [ $code -ne 0 ]; then echo "smoke: app exited with $code"; exit 1; fi
dotnet src/Client.Desktop/bin/Release/net10.0/Orvel.dll --check-screenshot "$shot" || { echo "smoke: screenshot missing or flat"; exit 1; }
echo "smoke: ok ($shot)"
