#!/usr/bin/env bash
# Measures a commit against the current one on this machine in one go, so both see the same load:
#   bench/compare.sh BASE [LEVEL...]      (default levels: Grass Lava3 Snow2 Desert2)
# Both trees are taken from git (BASE and HEAD, uncommitted changes left out), published as a player
# gets the game (the tree's publish.sh for linux-x64, or dotnet publish where it has none), and
# measured in turns: the window benchmark under a virtual screen (xvfb-run) on the given levels, then
# the headless benchmarks, the score service's among them (throughput on SQLite and PostgreSQL, and its
# resident memory under parallel 8 MB uploads). Prints each figure before and after with the ratio, and the start of
# HEAD's plain build (as ./run.sh starts it) beside its published one. Needs xvfb-run for the window
# part (skipped with a note without it).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if [ $# -lt 1 ]; then
  echo "usage: bench/compare.sh BASE [LEVEL...]" >&2
  exit 2
fi
base=$1
shift
levels=("$@")
[ ${#levels[@]} -gt 0 ] || levels=(Grass Lava3 Snow2 Desert2)
git rev-parse --verify --quiet "$base^{commit}" >/dev/null || { echo "compare: $base is not a commit" >&2; exit 2; }

work=$(mktemp -d -t stardrift-compare.XXXXXX)
trap 'rm -rf "$work"' EXIT

build() {
  local name=$1 ref=$2
  mkdir -p "$work/$name/src"
  git archive "$ref" | tar -x -C "$work/$name/src"
  echo "building $name ($(git rev-parse --short "$ref"))" >&2
  local tree=$work/$name/src log=$work/$name/build.log
  if [ -f "$tree/publish.sh" ]; then
    STARDRIFT_DIST="$work/$name/dist" bash "$tree/publish.sh" linux-x64 >"$log" 2>&1 || { cat "$log" >&2; exit 1; }
    echo "$work/$name/dist/linux-x64/stardrift" >"$work/$name/game.cmd"
  else
    dotnet publish "$tree/src/Stardrift.Desktop" -c Release -o "$work/$name/game" -nologo -v quiet >"$log" 2>&1 || { cat "$log" >&2; exit 1; }
    echo "dotnet $work/$name/game/stardrift.dll" >"$work/$name/game.cmd"
  fi
  dotnet build "$tree/bench/Stardrift.Bench" -c Release -o "$work/$name/bench" -nologo -v quiet >>"$log" 2>&1 || { cat "$log" >&2; exit 1; }
}
build before "$base"
build after HEAD

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (a + 0 == 0) print "-"; else printf "%.2fx", b / a }'; }

if command -v xvfb-run >/dev/null 2>&1; then
  for name in before after; do
    echo "window benchmark: $name" >&2
    read -r -a game <"$work/$name/game.cmd"
    xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" window-bench "${levels[@]}" \
      >"$work/$name/window.txt" 2>"$work/$name/window.err" || { cat "$work/$name/window.err" >&2; exit 1; }
  done
  # HEAD as ./run.sh starts it: a plain build, compiled as it runs.
  dotnet build "$work/after/src/src/Stardrift.Desktop" -c Release -o "$work/after/plain" -nologo -v quiet >>"$work/after/build.log" 2>&1 ||
    { cat "$work/after/build.log" >&2; exit 1; }
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$work/after/plain/stardrift.dll" window-bench "${levels[0]}" \
    >"$work/after/plain.txt" 2>/dev/null || true
  echo
  echo "Window, 1280x720, software OpenGL, default quality (before -> after, ratio after/before)"
  printf '%-8s %-7s %-24s %-24s %-24s %-26s\n' level world "fps" "p95 frame ms" "p99 frame ms" "CPU ms per frame"
  for level in "${levels[@]}"; do
    read -r _ world fps0 _ p950 p990 _ cpu0 _ < <(grep -E "^$level " "$work/before/window.txt")
    read -r _ _ fps1 _ p951 p991 _ cpu1 _ < <(grep -E "^$level " "$work/after/window.txt")
    printf '%-8s %-7s %-24s %-24s %-24s %-26s\n' "$level" "$world" \
      "$fps0 -> $fps1 ($(ratio "$fps0" "$fps1"))" "$p950 -> $p951 ($(ratio "$p950" "$p951"))" \
      "$p990 -> $p991 ($(ratio "$p990" "$p991"))" "$cpu0 -> $cpu1 ($(ratio "$cpu0" "$cpu1"))"
  done
  for name in before after; do echo "$name (published) $(grep '^start:' "$work/$name/window.txt")"; done
  echo "after (plain build) $(grep '^start:' "$work/after/plain.txt" || echo "no start line")"
else
  echo "xvfb-run is missing: the window benchmark is skipped (apt-get install xvfb)"
fi

for name in before after; do
  echo "headless benchmarks: $name" >&2
  dotnet "$work/$name/bench/Stardrift.Bench.dll" FrameLoop FinishFrame PhysicsStep "score service" >"$work/$name/bench.txt" 2>&1 || true
done
echo
echo "Headless (before -> after, ratio after/before)"
# Every "  label: value unit" line of the after run, matched by label in the before run.
while IFS= read -r line; do
  [[ $line =~ ^\ \ (.+):\ ([-0-9.]+)\ ?([^ ]*) ]] || continue
  label=${BASH_REMATCH[1]} after=${BASH_REMATCH[2]} unit=${BASH_REMATCH[3]}
  before=$(grep -F "  $label: " "$work/before/bench.txt" | head -1 | sed -E 's/^  .+: ([-0-9.]+).*/\1/' || true)
  printf '  %-62s %14s -> %-14s %s\n' "$label" "${before:-?}" "$after $unit" "$( [ -n "$before" ] && ratio "$before" "$after")"
done <"$work/after/bench.txt"
