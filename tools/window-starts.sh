#!/bin/bash
# Starts the built game N times at once, each in its own Xvfb for one second, and counts the exit
# codes (139 is a crash). Usage: tools/window-starts.sh [N] [path/to/Trelk.dll] [game options...]
set -u
n=${1:-40}
dll=${2:-$(dirname "$0")/../src/Game/bin/Release/net10.0/Trelk.dll}
shift $(( $# < 2 ? $# : 2 ))
dll=$(realpath "$dll")
out=$(mktemp -d)
for i in $(seq "$n"); do
    (
        d=$out/$i; mkdir -p "$d/config" "$d/data"
        XDG_CONFIG_HOME=$d/config timeout 120 xvfb-run -n $((2000 + i)) -s "-screen 0 1280x1024x24" \
            dotnet "$dll" --data-dir "$d/data" --seconds 1 "$@" >"$d/out" 2>"$d/err"
        echo "rc $?" >"$d/rc"
    ) &
done
wait
cat "$out"/*/rc | sort | uniq -c
rm -rf "$out"
