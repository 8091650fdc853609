#!/usr/bin/env bash
# Makes the README's pictures anew from a picture run of the whole game (every truck, every scene):
# docs/contact-sheet.png, docs/menu.png, docs/trucks.png and docs/play.png.
# Needs a display (run it under xvfb-run -a -s "-screen 0 1500x1000x24") and ImageMagick's montage.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v montage >/dev/null || { echo "readme-pictures: needs ImageMagick's montage (apt-get install imagemagick)" >&2; exit 1; }
run=$(mktemp -d)
trap 'rm -rf "$run"' EXIT
dotnet run --project src/TinyTruckWorks -- --contact-sheet "$run" >/dev/null
shots="$run/shots"
cp "$run/contact-sheet.png" docs/contact-sheet.png
cp "$shots"/00-scene00-main-menu-next.png docs/menu.png
# The five trucks on show in the showroom.
montage "$shots"/01-truck0-scene01-*-next.png "$shots"/07-truck1-scene01-*-next.png "$shots"/13-truck2-scene01-*-next.png \
        "$shots"/19-truck3-scene01-*-next.png "$shots"/25-truck4-scene01-*-next.png \
        -tile 5x1 -geometry 612x408+4+4 -background '#1f2433' docs/trucks.png
# Moments of play: building, fuelling, drilling, washing, tipping stones, the claw.
montage "$shots"/14-truck2-scene02-*-middle.png "$shots"/09-truck1-scene14-*-middle.png "$shots"/10-truck1-scene05-*-middle.png \
        "$shots"/18-truck2-scene13-*-middle.png "$shots"/04-truck0-scene07-*-middle.png "$shots"/23-truck3-scene12-*-middle.png \
        -tile 3x2 -geometry 450x300+4+4 -background '#1f2433' docs/play.png
echo "made docs/contact-sheet.png, docs/menu.png, docs/trucks.png and docs/play.png"
