#!/usr/bin/env bash
# Makes a self-contained build of the game that runs without .NET installed: ./publish.sh [RID...]
# (default: linux-x64 win-x64), each into dist/RID/ with its content (fonts, icon), trimmed to the
# code the game uses and compiled ahead (ReadyToRun), so the first frames run compiled instead of
# waiting for the JIT. A trim warning fails the build: what it names could break at run time.
# Start it with dist/linux-x64/stardrift or dist\win-x64\stardrift.exe (a windowed program).
# A Linux build also becomes dist/stardrift-VERSION-RID.tar.gz, one folder with the desktop entry
# (stardrift.desktop, stardrift.png, add-to-menu.sh).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=("$@")
((${#rids[@]})) || rids=(linux-x64 win-x64)
out=${STARDRIFT_DIST:-dist}
version=$(dotnet msbuild src/Stardrift.Desktop -nologo -getProperty:Version)
for rid in "${rids[@]}"; do
  echo "Publishing $rid into $out/$rid ..."
  rm -rf "${out:?}/$rid"
  if ! log=$(dotnet publish src/Stardrift.Desktop -c Release -r "$rid" --self-contained \
        -p:PublishReadyToRun=true -p:PublishTrimmed=true -o "$out/$rid" -nologo -v quiet 2>&1); then
    echo "$log" >&2
    echo "Publishing $rid failed." >&2
    exit 1
  fi
  if [[ $rid == linux-* ]]; then
    cp src/Stardrift.Desktop/Packaging/linux/stardrift.desktop src/Stardrift.Desktop/Packaging/linux/add-to-menu.sh \
       src/Stardrift.Desktop/Assets/stardrift.png "$out/$rid/"
    chmod +x "$out/$rid/add-to-menu.sh" "$out/$rid/stardrift"
    name="stardrift-$version-$rid"
    tar -czf "$out/$name.tar.gz" --owner=0 --group=0 -C "$out" --transform "s|^$rid|$name|" "$rid"
    echo "  and $out/$name.tar.gz"
  fi
done
echo "Done: ${rids[*]} in $out/"
