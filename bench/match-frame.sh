#!/usr/bin/env bash
# The window frame of the sample match by phase: the showcase's Release build plays the sample match
# from the lobby (a scripted click on its start button) at 1280x720 under a virtual display with
# software GL, and writes a row per frame (ENGINE_FRAME_PROFILE): engine update, animation,
# late update, skinning, uploads, draw-list building, mesh draw calls, canvas, GUI, end of frame,
# swap, the frame's interval, the bytes the main thread allocated and what the cameras listed, left out
# as outside their view and drew. bench/match_frame.py sums up
# the match frames of each run (min and median over the runs of each build).
#   bench/match-frame.sh                 this work tree, 3 runs
#   bench/match-frame.sh REF [RUNS]      REF (a commit, exported with git archive and built apart)
#                                        against this work tree, runs interleaved REF, tree, REF, ...
#   bench/match-frame.sh env:NAME=VALUE [RUNS]
#                                        this work tree with the variable set against it without, e.g.
#                                        env:ENGINE_SKINNING=gpu (skinned meshes skinned in the vertex stage)
# MATCH_FRAMES frames per run (default 1200; the match starts at about frame 320),
# MATCH_PROFILE_DIR where the CSV files go (default artifacts/match-frame).
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
before="${1:-}"
runs="${2:-3}"
frames="${MATCH_FRAMES:-1200}"
out="${MATCH_PROFILE_DIR:-artifacts/match-frame}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
rm -f "$out"/*.csv

# the showcase drives the run; a commit from before it had the driver in the client
driven() { if [ -d "$1/src/Client.Showcase" ]; then echo Client.Showcase; else echo Client.Desktop; fi; }
dotnet build src/Client.Showcase -c Release -v q -nologo
builds=("after=$root/src/Client.Showcase/bin/Release/net10.0/Client.Showcase.dll")
before_env=()
if [[ "$before" == env:* ]]; then
  before_env=("${before#env:}")
  builds=("before=${builds[0]#after=}" "${builds[@]}")
elif [ -n "$before" ]; then
  mkdir -p "$work/before"
  git archive "$before" | tar -x -C "$work/before"
  project="$(driven "$work/before")"
  dotnet build "$work/before/src/$project" -c Release -v q -nologo
  builds=("before=$work/before/src/$project/bin/Release/net10.0/$project.dll" "${builds[@]}")
fi

for n in $(seq 1 "$runs"); do
  for build in "${builds[@]}"; do
    label="${build%%=*}"
    exe="${build#*=}"
    csv="$out/$label-$n.csv"
    rm -rf "$work/persistent" "$work/update"
    echo "match-frame: $label run $n, $frames frames, $csv"
    vars=()
    [ "$label" = before ] && vars=("${before_env[@]}")
    env "${vars[@]}" ENGINE_FRAME_PROFILE="$csv" LIBGL_ALWAYS_SOFTWARE=1 timeout 600 \
      xvfb-run -a -s "-screen 0 1280x720x24" \
      dotnet "$exe" --width 1280 --height 720 --smoke-frames "$frames" --click-at 307,573@300 \
        --Folders:Persistent "$work/persistent" --LocalServer:Folder "$work/update" \
        --Update:AutoConfirmDownload true > "$work/$label-$n.log" 2>&1 || { tail -20 "$work/$label-$n.log" >&2; exit 1; }
  done
done
python3 bench/match_frame.py "$out"
