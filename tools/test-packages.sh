#!/usr/bin/env bash
# Tries the packages in dist/ (from tools/package.sh) the way a parent, and a packager, would:
#   Linux .deb: unpacks it into a scratch root (dpkg -x); checks its menu entry, icons, copyright file,
#            changelog, manual page, notices, lintian's list, its libraries (not executable, stripped), that it asks for the
#            glibc its libraries need, as the README says; starts the installed game with no .NET anywhere on
#            PATH on a virtual screen, saves the menu and checks it drew, then a few more times for the median
#            time to its first frame; starts copies whose raylib needs a newer glibc, or is missing, and checks
#            the one line they say.
#   Linux .tar.gz: its launcher, and add-to-menu.sh from folders with awkward names, read back by GLib.
#   Windows: the zip's and the installer's program, icon, version texts, manifest, libraries and notices; then,
#            under Wine with a scratch prefix, installs it silently, starts the installed game, saves its menu
#            picture and checks it (the pass: Wine's own exit faults are only reported), and uninstalls it: the
#            game and its picture cache go, the progress stays.
#   macOS:   each zip's bundle: program, icon, libraries, notices, and the signature of the whole bundle.
# Every package's notices are checked against its deps.json, so no dependency ships without its notice.
# Needs Xvfb, xauth, unzip, dpkg, binutils, lintian, GLib's gio and Wine (Debian packages xvfb xauth unzip dpkg
# binutils lintian libglib2.0-bin wine wine64).
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo"
dist="$repo/dist"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/TinyTruckWorks/TinyTruckWorks.csproj | head -n1)"
scratch="$(mktemp -d)"
cleanup() {
    if [ -n "${WINEPREFIX:-}" ] && command -v wineserver >/dev/null 2>&1; then wineserver -k 2>/dev/null || true; fi
    rm -rf "$scratch"
}
trap cleanup EXIT
failures=0
fail() { echo "FAIL: $*" >&2; failures=$((failures + 1)); }
for tool in xvfb-run unzip dpkg-deb readelf gio wine; do
    command -v "$tool" >/dev/null 2>&1 || { echo "test-packages: $tool is missing (see the list at the top of this script)" >&2; exit 1; }
done
art_count="$(find assets/art -name '*.svg' | wc -l)"
has_all_art() { [ "$(find "$1" -name '*.svg' | wc -l)" = "$art_count" ] || fail "$2 lacks some of the $art_count pictures"; }
dotnet build tools/Packager -c Release -v q -nologo >/dev/null
packager() { dotnet "$repo/tools/Packager/bin/Release/net10.0/TinyTruckWorks.Packager.dll" "$@"; }
check() { packager "$@" || fail "Packager $*"; }
# The notices beside the program, with a section for every package the folder's deps.json names.
has_notices() { # FOLDER WHAT
    [ -s "$1/THIRD-PARTY-NOTICES.txt" ] || { fail "$2 has no THIRD-PARTY-NOTICES.txt beside the program"; return; }
    check check-notices "$1"
    grep -q 'SIL OPEN FONT LICENSE' "$1/THIRD-PARTY-NOTICES.txt" || fail "$2: the notices lack the font's licence"
    grep -q 'Carnegie Mellon University' "$1/THIRD-PARTY-NOTICES.txt" || fail "$2: the notices lack the voices' licences"
}
# A picture the game saved: the size asked for, and a real scene (hundreds of colours, not a blank window).
screen="-screen 0 1500x1000x24"

# --- Linux: the .deb as installed -------------------------------------------------------------------
deb="$dist/tiny-truck-works_${version}_amd64.deb"
root="$scratch/root"
dpkg-deb -x "$deb" "$root"
opt="$root/opt/tiny-truck-works"
game="$opt/TinyTruckWorks"
[ "$(readlink "$root/usr/bin/tiny-truck-works")" = /opt/tiny-truck-works/TinyTruckWorks ] || fail "/usr/bin/tiny-truck-works is not an absolute link to /opt/tiny-truck-works/TinyTruckWorks"
[ -x "$game" ] || fail "the .deb has no runnable /opt/tiny-truck-works/TinyTruckWorks"
entry="$root/usr/share/applications/tiny-truck-works.desktop"
grep -qx 'Exec=tiny-truck-works' "$entry" || fail "the menu entry does not start tiny-truck-works"
grep -qx 'Icon=tiny-truck-works' "$entry" || fail "the menu entry names no icon"
desktop-file-validate "$entry" || fail "the menu entry is not valid"
for size in 16 22 24 32 48 64 128 256 512; do
    png="$root/usr/share/icons/hicolor/${size}x${size}/apps/tiny-truck-works.png"
    head -c 24 "$png" 2>/dev/null | od -An -tx1 | tr -d ' \n' | grep -q "^89504e470d0a1a0a0000000d49484452$(printf '%08x%08x' "$size" "$size")" \
        || fail "no ${size}x${size} PNG icon in the hicolor theme"
done
check check-natives "$opt"
has_all_art "$opt/assets/art" "the .deb"
has_notices "$opt" "the .deb"
doc="$root/usr/share/doc/tiny-truck-works"
head -n1 "$doc/copyright" | grep -qx 'Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/' || fail "the copyright file is not in Debian's machine-readable form"
grep -q '^Copyright: 2026 Tiny Truck Works$' "$doc/copyright" || fail "the copyright file names no copyright holder of the game"
while read -r id ver; do
    grep -q "^Comment: $id $ver;" "$doc/copyright" || fail "the copyright file has no paragraph for $id $ver"
done < <(grep -o '^=== [^ ]* [^ ]* ===$' "$opt/THIRD-PARTY-NOTICES.txt" | sed 's/^=== \(.*\) \(.*\) ===$/\1 \2/' | grep -v '^Comic\|^The ')
zcat "$doc/changelog.gz" 2>/dev/null | head -n1 | grep -q "^tiny-truck-works ($version) " || fail "the .deb has no changelog for $version"
zcat "$root/usr/share/man/man6/tiny-truck-works.6.gz" 2>/dev/null | grep -q '^\.SH NAME' || fail "the .deb has no manual page"
executable="$(find "$opt" -type f \( -name '*.so' -o -name '*.dll' \) -perm /111)"
[ -z "$executable" ] || fail "libraries with the executable bit: $executable"
for lib in "$opt"/*.so; do
    readelf -S "$lib" | grep -q ' \.symtab ' && fail "$(basename "$lib") is not stripped"
done
glibc="$(packager glibc "$opt" 2>/dev/null)"
depends="$(dpkg-deb -f "$deb" Depends)"
case "$depends" in "libc6 (>= $glibc),"*) ;; *) fail "the .deb depends on '${depends%%,*}', but its libraries need glibc $glibc" ;; esac
grep -q "glibc $glibc or newer" README.md || fail "the README's Install table does not say glibc $glibc"
# Debian's own checks: only the tags the README's Install section explains may remain.
if command -v lintian >/dev/null 2>&1; then
    lintian --tag-display-limit 0 "$deb" 2>/dev/null | grep -E '^[EW]: ' \
        | grep -vE ': (dir-or-file-in-opt|embedded-library|duplicate-font-file) ' > "$scratch/lintian.txt" || true
    [ ! -s "$scratch/lintian.txt" ] || { fail "lintian finds more than the README explains:"; cat "$scratch/lintian.txt" >&2; }
else
    fail "lintian is missing (Debian package lintian)"
fi

# The installed game, started as from the menu: a clean environment with no dotnet to be found.
run_installed() { # DATA_DIR SCREENSHOT [PROGRAM]
    xvfb-run -a -s "$screen" sh -c \
        'exec env -i DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" HOME="$1" PATH=/nonexistent "$2" --data-dir "$1/data" --screenshot "$3" --after 3' \
        sh "$1" "${3:-$game}" "$2"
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

# On a computer whose C library is older than raylib's, and on one where raylib is missing: one line, exit 1.
says_one_line() { # FOLDER WHAT EXPECTED
    local out code=0
    out="$(run_installed "$home" "$scratch/none.png" "$1/TinyTruckWorks" 2>&1 >/dev/null)" || code=$?
    [ "$code" = 1 ] || fail "$2: the game exited with $code, not 1"
    [ "$(printf '%s\n' "$out" | grep -vc '^$')" = 1 ] || fail "$2: the game said more than one line: $out"
    case "$out" in *"$3"*) ;; *) fail "$2: the game said '$out', not '$3'" ;; esac
}
old="$scratch/old-system"
cp -a "$opt" "$old"
packager older-glibc "$old/libraylib.so" 2.99 >/dev/null
says_one_line "$old" "raylib needing glibc 2.99" "this computer's Linux is too old: the game needs glibc 2.99 or newer"
rm "$old/libraylib.so"
says_one_line "$old" "raylib missing" "its library raylib (or one that it needs) could not be loaded"

# --- Linux: the .tar.gz, unpacked anywhere, started by its launcher and put into a menu ---------------
tar -xzf "$dist/tiny-truck-works-$version-linux-x64.tar.gz" -C "$scratch"
folder="$scratch/tiny-truck-works-$version"
out="$(env -i HOME="$home" PATH=/nonexistent "$folder/tiny-truck-works" --version)" || fail "the unpacked game's launcher did not run"
[ "$out" = "Tiny Truck Works $version" ] || fail "the unpacked game says '$out' for --version"
[ -s "$folder/THIRD-PARTY-NOTICES.txt" ] || fail "the .tar.gz has no THIRD-PARTY-NOTICES.txt at its top"
has_notices "$folder/game" "the .tar.gz"
# Put into the menu from folders whose names a desktop entry must escape; GLib, which the desktops use, must
# read the entry back to the very launcher. A stand-in game answers for the real one and says where it is.
for name in "plain" 'a "quoted" $name with `ticks`' 'back\slash and 100% sure'; do
    place="$scratch/menu test/$name"
    mkdir -p "$place/game"
    cp -a "$folder/tiny-truck-works" "$folder/tiny-truck-works.desktop" "$folder/add-to-menu.sh" "$folder/remove-from-menu.sh" "$folder/icons" "$place/"
    printf '#!/bin/sh\nprintf "%%s" "$0" > "%s"\n' "$scratch/launched" > "$place/game/TinyTruckWorks"
    chmod 755 "$place/game/TinyTruckWorks"
    menu="$scratch/menu data"
    XDG_DATA_HOME="$menu" "$place/add-to-menu.sh" >/dev/null || fail "add-to-menu.sh failed in '$name'"
    added="$menu/applications/tiny-truck-works.desktop"
    desktop-file-validate "$added" || fail "the menu entry added from '$name' is not valid"
    [ -f "$menu/icons/hicolor/256x256/apps/tiny-truck-works.png" ] || fail "add-to-menu.sh put no icon in the theme"
    rm -f "$scratch/launched"
    gio launch "$added" 2>/dev/null || fail "GLib cannot read the menu entry added from '$name'"
    for _ in 1 2 3 4 5 6 7 8 9 10; do [ -e "$scratch/launched" ] && break; sleep 0.2; done
    [ "$(cat "$scratch/launched" 2>/dev/null)" = "$place/game/TinyTruckWorks" ] || fail "the menu entry added from '$name' starts '$(cat "$scratch/launched" 2>/dev/null)'"
    XDG_DATA_HOME="$menu" "$place/remove-from-menu.sh" >/dev/null || fail "remove-from-menu.sh failed"
    [ ! -e "$menu/applications/tiny-truck-works.desktop" ] || fail "remove-from-menu.sh left the menu entry"
    [ ! -e "$menu/icons" ] || fail "remove-from-menu.sh left icon folders: $(find "$menu/icons" | head -3 | tr '\n' ' ')"
done

# --- Windows: the zip and the installer --------------------------------------------------------------
winzip="$dist/TinyTruckWorks-$version-windows-x64.zip"
setup="$dist/TinyTruckWorks-$version-windows-x64-setup.exe"
unzip -q "$winzip" -d "$scratch/win"
win="$scratch/win/TinyTruckWorks"
for f in TinyTruckWorks.exe lib/raylib.dll lib/libSkiaSharp.dll lib/libHarfBuzzSharp.dll assets/fonts/ComicNeue-Bold.otf; do
    [ -f "$win/$f" ] || fail "the Windows zip has no TinyTruckWorks/$f"
done
for f in createdump.exe Microsoft.DiaSymReader.Native.amd64.dll msquic.dll mscordbi.dll raylib.dll; do
    [ ! -e "$win/$f" ] || fail "the Windows zip holds $f beside the program, which a player never uses there"
done
[ -z "$(find "$win" -name '*.pdb')" ] || fail "the Windows zip holds debug symbols"
has_all_art "$win/assets/art" "the Windows zip"
has_notices "$win" "the Windows zip"
check check-exe "$win/TinyTruckWorks.exe"
check check-natives "$win"
[ "$(head -c 2 "$setup")" = "MZ" ] || fail "the installer is not a Windows program"

# Under Wine, in a prefix of its own: install as a parent would (silently here), start the game from where the
# installer put it, and uninstall. Wine's exit code of the game is only reported: under Wine 8 the .NET runtime
# can fail in a finalizer when the art library's dynamic code is freed (the README's Windows notes say more).
export WINEPREFIX="$scratch/wine" WINEDEBUG=-all
started=$SECONDS
# The prefix is made without Wine's own .NET and browser (they would be offered for download); a fault in a
# program ends it at once rather than waiting in Wine's debugger for someone to look.
WINEDLLOVERRIDES="mscoree,mshtml=" wineboot -i >/dev/null 2>&1 && wineserver -w
wine reg add 'HKCU\Software\Wine\WineDbg' /v ShowCrashDialog /t REG_DWORD /d 0 /f >/dev/null 2>&1
wine reg delete 'HKLM\Software\Microsoft\Windows NT\CurrentVersion\AeDebug' /v Debugger /f >/dev/null 2>&1 || true
wineserver -w
echo "wine: a new prefix took $((SECONDS - started)) s"
users="$WINEPREFIX/drive_c/users/$(whoami)/AppData"
installed="$users/Local/Programs/Tiny Truck Works"
timeout 120 wine "$setup" /S >/dev/null 2>&1 && wineserver -w || fail "the installer failed under Wine"
[ -f "$installed/TinyTruckWorks.exe" ] || fail "the installer put no TinyTruckWorks.exe in %LOCALAPPDATA%\\Programs\\Tiny Truck Works"
[ -f "$installed/THIRD-PARTY-NOTICES.txt" ] || fail "the installer put no THIRD-PARTY-NOTICES.txt beside the program"
[ -f "$users/Roaming/Microsoft/Windows/Start Menu/Programs/Tiny Truck Works.lnk" ] || fail "the installer made no Start-menu entry"
uninstall_key='HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\TinyTruckWorks'
wine reg query "$uninstall_key" /v DisplayName 2>/dev/null | grep -q 'Tiny Truck Works' || fail "the installer made no entry in Installed apps"
# Every Wine program here ends before the next starts: a game joining a Wine session begun off-screen would find
# no screen to open its window on.
wineserver -w
mkdir -p "$users/Roaming/TinyTruckWorks"
echo '{ "InitailScene": 1 }' > "$users/Roaming/TinyTruckWorks/progress.json"
winshot="$dist/windows-menu.png"
# The first start draws every picture from SVG and fills the picture cache; the second reads the cache.
for start in first again; do
    rm -f "$winshot"
    code=0
    timeout 180 xvfb-run -a -s "$screen" sh -c 'wine "$1" --screenshot "$2" --after 2; code=$?; wineserver -w; exit $code' \
        sh "$installed/TinyTruckWorks.exe" "Z:${winshot//\//\\}" > "$scratch/wine-$start.out" 2>&1 || code=$?
    echo "windows game under wine ($start start): exit code $code, $(grep -c 'Internal CLR error' "$scratch/wine-$start.out") CLR fault(s) on the way out"
    if [ -s "$winshot" ]; then check check-picture "$winshot" 1500 1000; else fail "the Windows game saved no menu picture ($start start):"; grep -v '^ALSA' "$scratch/wine-$start.out" | tail -n 5 >&2; fi
done
[ -d "$users/Local/TinyTruckWorks/Cache" ] || fail "the Windows game kept no picture cache in %LOCALAPPDATA%\\TinyTruckWorks\\Cache"
timeout 120 wine "$installed/Uninstall Tiny Truck Works.exe" /S >/dev/null 2>&1 && wineserver -w || fail "the uninstaller failed under Wine"
for _ in 1 2 3 4 5 6 7 8 9 10; do [ -e "$installed" ] || break; sleep 0.5; done
[ ! -e "$installed" ] || fail "the uninstaller left $(find "$installed" | wc -l) files of the game"
[ ! -e "$users/Local/TinyTruckWorks" ] || fail "the uninstaller left the picture cache"
[ -f "$users/Roaming/TinyTruckWorks/progress.json" ] || fail "the uninstaller took the progress, which it keeps unless the parent asks"
[ ! -e "$users/Roaming/Microsoft/Windows/Start Menu/Programs/Tiny Truck Works.lnk" ] || fail "the uninstaller left the Start-menu entry"
! wine reg query "$uninstall_key" >/dev/null 2>&1 || fail "the uninstaller left its entry in Installed apps"
wineserver -k 2>/dev/null || true
unset WINEPREFIX

# --- macOS ------------------------------------------------------------------------------------------
for arch in arm64 x64; do
    maczip="$dist/TinyTruckWorks-$version-macos-$arch.zip"
    unzip -q "$maczip" -d "$scratch/mac-$arch"
    bundle="$scratch/mac-$arch/Tiny Truck Works.app"
    app="$bundle/Contents"
    for f in Info.plist Resources/TinyTruckWorks.icns MacOS/TinyTruckWorks MacOS/libraylib.dylib MacOS/libSkiaSharp.dylib MacOS/libHarfBuzzSharp.dylib MacOS/assets/fonts/ComicNeue-Bold.otf _CodeSignature/CodeResources; do
        [ -f "$app/$f" ] || fail "the macOS $arch zip has no Tiny Truck Works.app/Contents/$f"
    done
    [ -x "$app/MacOS/TinyTruckWorks" ] || fail "the macOS $arch program lost its executable bit in the zip"
    grep -q '<key>CFBundleExecutable</key><string>TinyTruckWorks</string>' "$app/Info.plist" || fail "Info.plist ($arch) names no program"
    grep -q '<key>CFBundleIconFile</key><string>TinyTruckWorks</string>' "$app/Info.plist" || fail "Info.plist ($arch) names no icon"
    [ "$(head -c 4 "$app/Resources/TinyTruckWorks.icns")" = "icns" ] || fail "TinyTruckWorks.icns ($arch) is not an icon file"
    has_all_art "$app/MacOS/assets/art" "the macOS $arch zip"
    has_notices "$app/MacOS" "the macOS $arch zip"
    check check-mac "$bundle" "$arch"
    check check-natives "$app/MacOS"
    # An independent reader of Mach-O files must still read every signed one.
    if command -v llvm-objdump >/dev/null 2>&1; then
        for f in "$app"/MacOS/TinyTruckWorks "$app"/MacOS/*.dylib; do
            llvm-objdump --macho --private-headers "$f" 2>/dev/null | grep -q LC_CODE_SIGNATURE || fail "llvm-objdump reads no signature in $(basename "$f") ($arch)"
        done
    fi
done

if ((failures > 0)); then
    echo "$failures package check(s) failed" >&2
    exit 1
fi
echo "packages: every check passed"
