#!/usr/bin/env bash
# Screenshots of the scenes that draw, for checking that a change to drawing leaves every pixel as it was.
#
#   scripts/screenshots.sh take DIR         builds the client and writes one PNG per shot into DIR
#   scripts/screenshots.sh compare OLD NEW  compares the shots pixel by pixel; non-zero exit on any difference
#
# Take OLD on the commit before the change and NEW after it. Every run uses a fixed frame delta and a fresh
# data directory, so two runs of the same code give the same pixels.
set -euo pipefail
cd "$(dirname "$0")/.."

# name|scene|frames|needs installed content|further client options
shots=(
  "UIShowcase-30|UIShowcase|30|no|"
  "UIShowcase-90|UIShowcase|90|no|"
  "StartWindows-30|StartWindows|30|no|"
  "StartWindows-90|StartWindows|90|no|"
  "StartWindows-150|StartWindows|150|no|"
  "StartWindows-wide-30|StartWindows|30|no|--window-size 1280x576"
  "StartMain-120|StartMain|120|yes|"
  "EffectsShowcase-90|EffectsShowcase|90|no|"
  "TransitionShowcase-90|TransitionShowcase|90|no|"
  "LinesShowcase-90|LinesShowcase|90|no|"
)

take() {
  local out="$1"
  mkdir -p "$out"
  out="$(cd "$out" && pwd)"
  dotnet build src/Quarry.Client -c Release -v q -nologo >/dev/null
  dotnet build src/Quarry.Pipeline -c Release -v q -nologo >/dev/null
  local work
  work="$(mktemp -d)"
  trap 'rm -rf "$work"' RETURN
  for shot in "${shots[@]}"; do
    IFS='|' read -r name scene frames installed extra <<<"$shot"
    local data="$work/$name"
    if [ "$installed" = yes ]; then
      dotnet run --project src/Quarry.Pipeline -c Release --no-build -- install-device --data-dir "$data" >"$work/$name.install.log" 2>&1
    fi
    # $extra is split into words on purpose: it holds whole options.
    xvfb-run -a -s "-screen 0 1280x800x24" \
      dotnet run --project src/Quarry.Client -c Release --no-build -- \
      --scene "$scene" --frames "$frames" --fixed-delta 0.0166667 --data-dir "$data" $extra \
      --screenshot "$out/$name.png" >"$work/$name.log" 2>&1 || {
        echo "$name: the client failed:" >&2
        cat "$work/$name.log" >&2
        return 1
      }
    [ -s "$out/$name.png" ] || { echo "$name: no screenshot written" >&2; cat "$work/$name.log" >&2; return 1; }
    echo "$name: $out/$name.png"
  done
}

compare() {
  local old="$1" new="$2" failed=0
  for shot in "${shots[@]}"; do
    local name="${shot%%|*}"
    python3 scripts/compare_png.py "$old/$name.png" "$new/$name.png" || failed=1
  done
  return $failed
}

case "${1:-}" in
  take) [ $# -eq 2 ] || { echo "usage: $0 take DIR" >&2; exit 2; }; take "$2" ;;
  compare) [ $# -eq 3 ] || { echo "usage: $0 compare OLD NEW" >&2; exit 2; }; compare "$2" "$3" ;;
  *) echo "usage: $0 take DIR | compare OLD NEW" >&2; exit 2 ;;
esac
