#!/usr/bin/env bash
# Measures a commit against the current one on this machine in one go, so both see the same load:
#   bench/compare.sh BASE [SCENE...]      (default scenes: Home Garage Grass Lava3 Snow2 Desert2; BASE needs window-bench --json)
# Both trees are taken from git (BASE and HEAD, uncommitted changes left out), published as a player
# gets the game (the tree's publish.sh for linux-x64, or dotnet publish where it has none), and
# measured in turns: the window benchmark under a virtual screen (xvfb-run) on the given scenes with
# the change sequence, RUNS times each (default 5), before and after interleaved (before first in odd
# rounds, after first in even ones) so a change in the machine's load falls on both; then the
# headless benchmarks. One pass each is below this machine's noise, so each figure is judged from
# the medians of the runs, with the spread (lowest..highest) shown, and the figures that are ratios
# within one run (a scene against the levels, against an empty frame) are taken run by run first.
# FRAMES and WARMUP set the window benchmark's frames per scene (default 600 and 120); BENCH_ARGS
# adds window-bench options to both sides (e.g. "--redraw-still --no-changes": the garage as a
# moving camera draws it, without the change sequence). Needs
# xvfb-run for the window part (skipped with a note without it) and python3 for the summary.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if [ $# -lt 1 ]; then
  echo "usage: bench/compare.sh BASE [SCENE...]" >&2
  exit 2
fi
base=$1
shift
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(Home Garage Grass Lava3 Snow2 Desert2)
runs=${RUNS:-5}
frames=${FRAMES:-600}
warmup=${WARMUP:-120}
read -r -a bench_args <<<"${BENCH_ARGS:-}"
[ "$runs" -ge 5 ] || echo "compare: RUNS=$runs is fewer than 5; the medians will not be judged" >&2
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
  for ((i = 1; i <= runs; i++)); do
    if ((i % 2 == 1)); then order=(before after); else order=(after before); fi
    for name in "${order[@]}"; do
      echo "window benchmark: $name, run $i of $runs" >&2
      read -r -a game <"$work/$name/game.cmd"
      xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" window-bench --frames "$frames" --warmup "$warmup" "${bench_args[@]}" \
        --json "$work/$name/window-$i.json" "${scenes[@]}" >"$work/$name/window-$i.txt" 2>"$work/$name/window-$i.err" ||
        { cat "$work/$name/window-$i.err" >&2; exit 1; }
    done
  done
  echo
  echo "Window, 1280x720, software OpenGL, default quality${BENCH_ARGS:+, $BENCH_ARGS}: $runs runs each, interleaved; median (lowest..highest), ratio of medians after/before"
  echo "machine load at the end: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) processors"
  python3 - "$work" "$runs" <<'PY'
import json, statistics, sys
work, runs = sys.argv[1], int(sys.argv[2])
LEVELS = {"Grass3", "Snow2", "Desert2", "Lava3", "Snow", "Lava4", "Grass2", "Lava2", "Desert", "Grass", "Desert3"}
def figures(path):
    d = json.load(open(path))
    f = {"empty frame fps": d["empty"]["fps"]}
    levels = [s["fps"] for s in d["scenes"] if s["name"] in LEVELS]
    for s in d["scenes"]:
        f[f'{s["name"]} fps'] = s["fps"]
        f[f'{s["name"]} p99 ms'] = s["p99Ms"]
        f[f'{s["name"]} worst ms'] = s["maxMs"]
        # Ratios within the run: the same load on both sides.
        f[f'{s["name"]} cost x empty frame'] = d["empty"]["fps"] / s["fps"] if s["fps"] else 0
        if levels and s["name"] not in LEVELS:
            f[f'{s["name"]} fps / levels\' median'] = s["fps"] / statistics.median(levels)
    for c in d["changes"]:
        f[f'change {c["from"]} -> {c["to"]} worst ms'] = c["maxFrameMs"]
    if "finish" in d:
        f[f'finish of {d["finish"]["level"]} worst ms'] = d["finish"]["maxFrameMs"]
    return f
runs_of = {name: [figures(f"{work}/{name}/window-{i}.json") for i in range(1, runs + 1)] for name in ("before", "after")}
keys = list(dict.fromkeys(k for r in runs_of["after"] for k in r))
def cell(values):
    return f"{statistics.median(values):8.2f} ({min(values):.2f}..{max(values):.2f})" if values else "      -"
print(f'{"figure":44} {"before":28} {"after":28} ratio')
for k in keys:
    b = [r[k] for r in runs_of["before"] if k in r]
    a = [r[k] for r in runs_of["after"] if k in r]
    ratio = f"{statistics.median(a) / statistics.median(b):.2f}x" if a and b and statistics.median(b) else "-"
    # The spreads do not overlap: the change is larger than this machine's noise.
    clear = a and b and (max(a) < min(b) or min(a) > max(b))
    print(f"{k:44} {cell(b):28} {cell(a):28} {ratio}{'  (spreads apart)' if clear and runs >= 5 else ''}")
PY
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
