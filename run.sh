#!/usr/bin/env bash
# Builds Stardrift and runs it: ./run.sh [stardrift arguments], e.g. ./run.sh --scene Grass --autoplay.
# With no display the window opens on a virtual screen (xvfb-run): nothing is shown, so pair it with
# --frames N --screenshot FILE, or use --headless.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! build=$(dotnet build src/Stardrift.Desktop -c Release -nologo -v quiet 2>&1); then
  echo "$build" >&2
  echo "The build failed." >&2
  exit 1
fi
game=(dotnet src/Stardrift.Desktop/bin/Release/net10.0/stardrift.dll)

windowed=yes
case "${1:-}" in
  prefs|ghost|serve|record-demos|help|-h|--help) windowed=no ;;
esac
for a in "$@"; do [ "$a" = "--headless" ] && windowed=no; done

if [ $windowed = no ] || [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then
  exec "${game[@]}" "$@"
fi

if ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    DEBIAN_FRONTEND=noninteractive apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null
  else
    echo "There is no display and no xvfb-run. Install it (apt-get install xvfb) or run: ./run.sh --headless --frames 600" >&2
    exit 2
  fi
fi
echo "No display: running the window on a virtual screen (xvfb-run)." >&2
exec xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" "$@"
