#!/bin/bash
# Makes docs/screenshot.png: a prepared game (record.json) played by screenshot.play in a
# 450x800 window with a fixed step and seed, so every run gives the same picture.
#
# record.json's board (row 0 at the top; a digit is a tile colour: 0 orange, 1 pink, 2 purple,
# 3 cyan, 4 blue, 5 green, 6 red), stored column by column as the game keeps it (index x * 8 + y):
#   552.0033
#   5.2.02.3
#   662...44
#   66..1.44
#   ....122.
#   00...225
#   4.6..0..
#   446.000.
# The tray holds one piece, the big L (id 24) in cyan, in the middle slot.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../../../.." && pwd)
out=${1:-$root/docs/screenshot.png}
mkdir -p "$(dirname "$out")"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# The game stores the record as Base64 under "fuckyou" with the MD5 of its JSON text followed
# by the best score under "Data_Hash".
json=$(tr -d '\n' < "$here/record.json")
best=$(printf '%s' "$json" | sed -E 's/.*"bestScore":\{"offset":0,"value":([0-9]+)\}.*/\1/')
hash=$(printf '%s%s' "$json" "$best" | md5sum | cut -d' ' -f1)
printf '{"fuckyou":"%s","Data_Hash":"%s"}' "$(printf '%s' "$json" | base64 -w0)" "$hash" > "$data/prefs.json"
sed "s#^screenshot OUT\$#screenshot $data/shot.png#" "$here/screenshot.play" > "$data/play.txt"

dotnet build "$root/src/Tavimo.Desktop" -c Release -v quiet -nologo > /dev/null
run=(dotnet exec "$root/src/Tavimo.Desktop/bin/Release/net10.0/Tavimo.dll"
    --data-dir "$data" --window 450x800 --fixed-step 0.016666 --seed 2
    --set ads.fill_rate=0 --play "$data/play.txt")
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi
"${run[@]}" > "$data/run.log" 2>&1 || { cat "$data/run.log"; exit 1; }
[ -f "$data/shot.png" ] || { echo "no picture was taken"; cat "$data/run.log"; exit 1; }
cp "$data/shot.png" "$out"
echo "wrote $out"
