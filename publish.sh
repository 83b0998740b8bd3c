#!/usr/bin/env bash
# Makes a self-contained build of the game that runs without .NET installed: ./publish.sh [RID...]
# (default: linux-x64 win-x64), each into dist/RID/ with its content (fonts) and ReadyToRun code, so
# the first frames run compiled instead of waiting for the JIT. Start it with dist/linux-x64/stardrift
# or dist\win-x64\stardrift.exe.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=("$@")
((${#rids[@]})) || rids=(linux-x64 win-x64)
out=${STARDRIFT_DIST:-dist}
for rid in "${rids[@]}"; do
  echo "Publishing $rid into $out/$rid ..."
  if ! log=$(dotnet publish src/Stardrift.Desktop -c Release -r "$rid" --self-contained \
        -p:PublishReadyToRun=true -o "$out/$rid" -nologo -v quiet 2>&1); then
    echo "$log" >&2
    echo "Publishing $rid failed." >&2
    exit 1
  fi
done
echo "Done: ${rids[*]} in $out/"
