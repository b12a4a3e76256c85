#!/usr/bin/env bash
# Frame time of Elm Street (build index 6) in a 1280x720 window under Xvfb with software GL (Mesa
# llvmpipe), idle and with the scope up, shadows off and on, beside a plain Raylib anchor that draws
# as many lit meshes as the level has into a render texture with a grade pass, lit the way Raylib's
# own lighting example lights a scene (per pixel); the ratio is taken against it. A second, cheaper
# anchor (light per vertex) is printed beside it as a floor. Then the same
# level with frustum culling off, to show what culling saves, and the largest level (the town square,
# build index 14) with culling on and off: there culling must pay for itself. p50 and p99 over N frames
# after a warm-up, uncapped. Targets: shadows off within 1.3x the anchor, on within 1.6x, 60 fps idle
# and scoped; in the square, culling on no slower than off.
# Usage: bench/frame-time.sh [FRAMES]   (default 600)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
size=1280x720
command -v xvfb-run >/dev/null || { echo "frame-time.sh: xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
dotnet build src/Grimscope.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build bench/Grimscope.FrameAnchor -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
export LIBGL_ALWAYS_SOFTWARE=1
xvfb() { xvfb-run -n $((200 + RANDOM % 700)) -s "-screen 0 1920x1080x24" "$@" 2>/dev/null | grep '^bench:' || true; }
game() { xvfb dotnet src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll --data-dir "$data" --scene 6 --window "$size" --bench-frames "$frames" "$@"; }
field() { sed -n "s/.* $1 \([0-9.]*\) ms.*/\1/p"; }

idle_off=$(game --shadows off)
# The anchor draws as many meshes as the level has lit meshes: the draw calls with grouping and lamp cuts off, since
# grouping folds small meshes into fewer draws and would otherwise shrink the yardstick with the game,
# and cutting meshes by lamp reach makes more draws of the same meshes and would grow it.
ungrouped=$(xvfb dotnet src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll --data-dir "$data" --scene 6 --window "$size" --bench-frames 30 --shadows off --grouping off --lamp-split off)
calls=$(echo "$ungrouped" | sed -n 's/.*, \([0-9]*\) draw calls.*/\1/p')
anchor=$(xvfb dotnet bench/Grimscope.FrameAnchor/bin/Release/net10.0/Grimscope.FrameAnchor.dll --meshes "${calls:-143}" --frames "$frames" --window "$size" --lighting raylib)
floor=$(xvfb dotnet bench/Grimscope.FrameAnchor/bin/Release/net10.0/Grimscope.FrameAnchor.dll --meshes "${calls:-143}" --frames "$frames" --window "$size" --lighting vertex)
idle_on=$(game --shadows on)
scoped_off=$(game --shadows off --bench-scope)
scoped_on=$(game --shadows on --bench-scope)
unculled=$(game --shadows off --culling off)
square() { xvfb dotnet src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll --data-dir "$data/14" --scene 14 --window "$size" --bench-frames "$frames" --shadows on "$@"; }
square_culled=$(square --culling on)
square_unculled=$(square --culling off)

a50=$(echo "$anchor" | field p50); f50=$(echo "$floor" | field p50)
echo "$anchor"
echo "$floor"
printf '%-22s %9s %9s %10s %9s %8s\n' "Elm Street $size" "p50 ms" "p99 ms" "p50/anchor" "p50/floor" "fps p50"
# One row's figures from a bench line into p50, p99, ratio (to the anchor), fr (to the floor) and fps; fails when the run did.
measure() {
  p50=$(echo "$1" | field p50); p99=$(echo "$1" | field p99)
  [ -n "$p50" ] || return 1
  ratio=$(awk -v a="$p50" -v b="$a50" 'BEGIN { printf "%.2f", a / b }')
  fr=$(awk -v a="$p50" -v b="$f50" 'BEGIN { printf "%.2f", (b > 0 ? a / b : 0) }')
  fps=$(awk -v a="$p50" 'BEGIN { printf "%.0f", 1000 / a }')
}
print_row() { printf '%-22s %9s %9s %10s %9s %8s  %s\n' "$1" "$p50" "$p99" "${ratio}x" "${fr}x" "$fps" "$2"; }
for row in "idle, shadows off|$idle_off|1.3" "idle, shadows on|$idle_on|1.6" "scoped, shadows off|$scoped_off|1.3" "scoped, shadows on|$scoped_on|1.6" "idle, no culling|$unculled|"; do
  IFS='|' read -r name line target <<<"$row"
  if ! measure "$line"; then printf '%-22s %9s\n' "$name" "failed"; continue; fi
  verdict=""
  if [ -n "$target" ]; then verdict=$(awk -v r="$ratio" -v t="$target" -v f="$fps" 'BEGIN { printf "%s (target %sx), %s", (r <= t ? "ok" : "over"), t, (f >= 60 ? "60 fps ok" : "under 60 fps") }'); fi
  print_row "$name" "$verdict"
done
s50=$(echo "$square_culled" | field p50); u50=$(echo "$square_unculled" | field p50)
for row in "square, culling on|$square_culled" "square, culling off|$square_unculled"; do
  IFS='|' read -r name line <<<"$row"
  if ! measure "$line"; then printf '%-22s %9s\n' "$name" "failed"; continue; fi
  verdict=""
  if [ "$line" = "$square_unculled" ] && [ -n "$s50" ]; then
    verdict=$(awk -v on="$s50" -v off="$u50" 'BEGIN { d = off - on; printf "%s (culling %s %.2f ms)", (on <= off ? "ok" : "over"), (d >= 0 ? "saves" : "costs"), (d >= 0 ? d : -d) }')
  fi
  print_row "$name" "$verdict"
done
echo "details:"
for line in "$idle_off" "$idle_on" "$scoped_off" "$scoped_on" "$unculled" "$square_culled" "$square_unculled"; do echo "  $line"; done
