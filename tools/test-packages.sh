#!/usr/bin/env bash
# Tries the packages in dist/ (from tools/package.sh) the way a parent would use them:
#   Linux:   unpacks the .deb into a scratch root (dpkg -x), checks the menu entry and the icons, starts the
#            installed game with no .NET anywhere on PATH on a virtual screen, saves the menu and checks it
#            drew; then starts it a few more times and reports the median time to its first drawn frame.
#   Windows, macOS: checks that each zip holds the program, its icon and every native library at the
#            version its .NET package expects, that the .exe is windowed and the Mac programs are signed.
# Needs Xvfb, xauth, unzip and dpkg (Debian packages xvfb, xauth, unzip, dpkg).
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo"
dist="$repo/dist"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/TinyTruckWorks/TinyTruckWorks.csproj | head -n1)"
scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT
failures=0
fail() { echo "FAIL: $*" >&2; failures=$((failures + 1)); }
art_count="$(find assets/art -name '*.svg' | wc -l)"
has_all_art() { [ "$(find "$1" -name '*.svg' | wc -l)" = "$art_count" ] || fail "$2 lacks some of the $art_count pictures"; }
check() { dotnet run --project tools/Packager -c Release --no-build -v q -- "$@" || fail "Packager $*"; }
dotnet build tools/Packager -c Release -v q -nologo >/dev/null

# --- Linux: the .deb as installed -------------------------------------------------------------------
deb="$dist/tiny-truck-works_${version}_amd64.deb"
root="$scratch/root"
dpkg-deb -x "$deb" "$root"
game="$root/usr/bin/tiny-truck-works"
[ -x "$game" ] || fail "the .deb has no runnable /usr/bin/tiny-truck-works"
[ "$(readlink -f "$game")" = "$root/opt/tiny-truck-works/TinyTruckWorks" ] || fail "/usr/bin/tiny-truck-works does not lead to /opt/tiny-truck-works/TinyTruckWorks"
entry="$root/usr/share/applications/tiny-truck-works.desktop"
grep -qx 'Exec=tiny-truck-works' "$entry" || fail "the menu entry does not start tiny-truck-works"
grep -qx 'Icon=tiny-truck-works' "$entry" || fail "the menu entry names no icon"
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$entry" || fail "the menu entry is not valid"; fi
for size in 16 22 24 32 48 64 128 256 512; do
    png="$root/usr/share/icons/hicolor/${size}x${size}/apps/tiny-truck-works.png"
    head -c 24 "$png" 2>/dev/null | od -An -tx1 | tr -d ' \n' | grep -q "^89504e470d0a1a0a0000000d49484452$(printf '%08x%08x' "$size" "$size")" \
        || fail "no ${size}x${size} PNG icon in the hicolor theme"
done
check check-natives "$root/opt/tiny-truck-works"
has_all_art "$root/opt/tiny-truck-works/assets/art" "the .deb"

# The installed game, started as from the menu: a clean environment with no dotnet to be found.
run_installed() { # DATA_DIR SCREENSHOT
    xvfb-run -a -s "-screen 0 1500x1000x24" sh -c \
        'exec env -i DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" HOME="$1" PATH=/nonexistent "$2" --data-dir "$1/data" --screenshot "$3" --after 3' \
        sh "$1" "$game" "$2"
}
home="$scratch/home"
mkdir -p "$home"
# An answered privacy question, so the picture is the menu itself.
mkdir -p "$home/data" && echo '{ "InitailScene": 1 }' > "$home/data/progress.json"
shot="$dist/installed-menu.png"
if run_installed "$home" "$shot" > "$scratch/run.out" 2>&1; then
    check check-picture "$shot" 1500 1000
else
    fail "the installed game did not run:"; cat "$scratch/run.out" >&2
fi
ms=()
for i in 1 2 3 4 5; do
    rm -f "$home/data/game.log"
    run_installed "$home" "$scratch/again.png" >/dev/null 2>&1 || fail "the installed game failed on start $i"
    ms+=("$(sed -n 's/.*first frame drawn \([0-9]*\) ms after start.*/\1/p' "$home/data/game.log")")
done
median="$(printf '%s\n' "${ms[@]}" | sort -n | sed -n 3p)"
echo "installed game: first frame drawn after ${ms[*]} ms (median $median ms)"

# --- Linux: the .tar.gz, unpacked anywhere, started by its launcher and put into a menu ---------------
tar -xzf "$dist/tiny-truck-works-$version-linux-x64.tar.gz" -C "$scratch"
folder="$scratch/tiny-truck-works-$version"
out="$(env -i HOME="$home" PATH=/nonexistent "$folder/tiny-truck-works" --version)" || fail "the unpacked game's launcher did not run"
[ "$out" = "Tiny Truck Works $version" ] || fail "the unpacked game says '$out' for --version"
menu="$scratch/menu data"
XDG_DATA_HOME="$menu" "$folder/add-to-menu.sh" >/dev/null || fail "add-to-menu.sh failed"
grep -qxF "Exec=\"$folder/tiny-truck-works\"" "$menu/applications/tiny-truck-works.desktop" || fail "add-to-menu.sh wrote no Exec line for the launcher"
[ -f "$menu/icons/hicolor/256x256/apps/tiny-truck-works.png" ] || fail "add-to-menu.sh put no icon in the theme"
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$menu/applications/tiny-truck-works.desktop" || fail "the added menu entry is not valid"; fi
XDG_DATA_HOME="$menu" "$folder/remove-from-menu.sh" >/dev/null || fail "remove-from-menu.sh failed"
[ ! -e "$menu/applications/tiny-truck-works.desktop" ] || fail "remove-from-menu.sh left the menu entry"

# --- Windows ----------------------------------------------------------------------------------------
winzip="$dist/TinyTruckWorks-$version-windows-x64.zip"
unzip -q "$winzip" -d "$scratch/win"
for f in TinyTruckWorks.exe raylib.dll libSkiaSharp.dll libHarfBuzzSharp.dll assets/fonts/ComicNeue-Bold.otf; do
    [ -f "$scratch/win/TinyTruckWorks/$f" ] || fail "the Windows zip has no TinyTruckWorks/$f"
done
has_all_art "$scratch/win/TinyTruckWorks/assets/art" "the Windows zip"
check check-exe "$scratch/win/TinyTruckWorks/TinyTruckWorks.exe"
check check-natives "$scratch/win/TinyTruckWorks"

# --- macOS ------------------------------------------------------------------------------------------
for arch in arm64 x64; do
    maczip="$dist/TinyTruckWorks-$version-macos-$arch.zip"
    unzip -q "$maczip" -d "$scratch/mac-$arch"
    app="$scratch/mac-$arch/Tiny Truck Works.app/Contents"
    for f in Info.plist Resources/TinyTruckWorks.icns MacOS/TinyTruckWorks MacOS/libraylib.dylib MacOS/libSkiaSharp.dylib MacOS/libHarfBuzzSharp.dylib MacOS/assets/fonts/ComicNeue-Bold.otf; do
        [ -f "$app/$f" ] || fail "the macOS $arch zip has no Tiny Truck Works.app/Contents/$f"
    done
    [ -x "$app/MacOS/TinyTruckWorks" ] || fail "the macOS $arch program lost its executable bit in the zip"
    grep -q '<key>CFBundleExecutable</key><string>TinyTruckWorks</string>' "$app/Info.plist" || fail "Info.plist ($arch) names no program"
    grep -q '<key>CFBundleIconFile</key><string>TinyTruckWorks</string>' "$app/Info.plist" || fail "Info.plist ($arch) names no icon"
    [ "$(head -c 4 "$app/Resources/TinyTruckWorks.icns")" = "icns" ] || fail "TinyTruckWorks.icns ($arch) is not an icon file"
    has_all_art "$app/MacOS/assets/art" "the macOS $arch zip"
    check check-mac "$app/MacOS/TinyTruckWorks" "$arch"
    check check-natives "$app/MacOS"
done

if ((failures > 0)); then
    echo "$failures package check(s) failed" >&2
    exit 1
fi
echo "packages: every check passed"
