#!/usr/bin/env bash
# Runs short scripted runs of the app many times, a few at once, each in a fresh data directory,
# and keeps the crash reports of any that crashed: ./tools/repeat-runs.sh [RUNS] [AT_ONCE] [OUT_DIR]
# A run that ends on a fatal signal leaves the runtime's report of every thread's stack (see
# README, "When Dabble crashes"); this turns it into a report of ours and copies it to OUT_DIR.
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
runs="${1:-300}"; at_once="${2:-3}"; out="${3:-$(mktemp -d "${TMPDIR:-/tmp}/dabble-runs.XXXXXX")}"
mkdir -p "$out"
. "$here/tools/virtual-screen.sh"
dabble_ensure_display || exit 1
"$here/dabble" --help >/dev/null || exit 1

scripts="$out/scripts"; mkdir -p "$scripts"
stroke='{"op":"down","x":400,"y":300}
{"op":"move","x":500,"y":330}
{"op":"move","x":700,"y":360}
{"op":"up","x":880,"y":380}
{"op":"wait","frames":3}'
cat >"$scripts/draw.jsonl" <<S
{"op":"wait","frames":3}
$stroke
{"op":"key","key":"Z","mods":["ctrl"],"action":"tap"}
{"op":"wait","frames":2}
{"op":"key","key":"Y","mods":["ctrl"],"action":"tap"}
{"op":"wheel","x":640,"y":400,"dy":2}
{"op":"wait","frames":3}
{"op":"quit"}
S
cat >"$scripts/save.jsonl" <<S
{"op":"wait","frames":3}
$stroke
{"op":"key","key":"S","mods":["ctrl"],"action":"tap"}
{"op":"wait","frames":3}
{"op":"text","text":"Run"}
{"op":"wait","frames":2}
{"op":"click","widget":"BtnSaveProject"}
{"op":"wait","idle":true}
{"op":"quit"}
S
cat >"$scripts/hub.jsonl" <<S
{"op":"wait","frames":5}
{"op":"click","widget":"BtnProjects"}
{"op":"wait","frames":3}
{"op":"quit"}
S

one() {
  local i="$1" kind args data rc
  case $((i % 3)) in
    0) kind=draw; args=(--scene DrawingScene) ;;
    1) kind=save; args=(--scene DrawingScene) ;;
    *) kind=hub; args=() ;;
  esac
  data="$out/run-$i"
  "$here/src/Dabble/bin/Release/net10.0/Dabble" --data-dir "$data" --script "$scripts/$kind.jsonl" "${args[@]}" >"$data.log" 2>&1
  rc=$?
  if [ "$rc" != 0 ] || compgen -G "$data/crash-reports/native-*" >/dev/null; then
    # The next start writes the report down.
    "$here/src/Dabble/bin/Release/net10.0/Dabble" --data-dir "$data" --frames 1 >/dev/null 2>&1
    echo "run $i ($kind): exit $rc; $(ls "$data"/crash-reports/crash-*.txt 2>/dev/null | tr '\n' ' ')"
  else
    rm -rf "$data" "$data.log"
  fi
}

# Waits on the runs only: the virtual screen is a background job too.
pids=()
for ((i = 0; i < runs; i++)); do
  one "$i" &
  pids+=($!)
  while [ "$(jobs -rp | wc -l)" -gt "$at_once" ]; do sleep 0.2; done
done
wait "${pids[@]}" 2>/dev/null
echo "$runs runs; crashed: $(ls -d "$out"/run-* 2>/dev/null | grep -vc '\.log$') (reports under $out)"
