#!/usr/bin/env bash
# Builds the game as parents download it, into dist/ (git-ignored):
#   tiny-truck-works-VERSION-linux-x64.tar.gz    a folder: the game, a launcher, icons, a menu entry
#   tiny-truck-works_VERSION_amd64.deb           installs under /opt/tiny-truck-works with /usr/bin/tiny-truck-works
#   TinyTruckWorks-VERSION-windows-x64-setup.exe installs for one user, with a Start-menu entry and an uninstaller
#   TinyTruckWorks-VERSION-windows-x64.zip       the same game to run from a folder: TinyTruckWorks.exe and its parts
#   TinyTruckWorks-VERSION-macos-arm64.zip       "Tiny Truck Works.app" for Apple silicon (signed ad hoc)
#   TinyTruckWorks-VERSION-macos-x64.zip         "Tiny Truck Works.app" for Intel Macs (signed ad hoc)
# Every build carries its own .NET runtime (nothing to install first), is compiled ahead (ReadyToRun) so it
# starts quickly, carries its pictures already drawn for the common first window sizes (pictures/), and has THIRD-PARTY-NOTICES.txt beside the program: the licence and notices of every package
# it ships (as its deps.json names them), of the font and of the voices. The only thing fetched is NuGet
# packages, through the usual restore. The version is the one in src/TinyTruckWorks/TinyTruckWorks.csproj.
#
# Usage: tools/package.sh [linux] [windows] [macos]     (default: all three)
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo"

for tool in dotnet dpkg-deb zip tar strip gzip; do
    if ! command -v "$tool" >/dev/null 2>&1; then
        echo "package: $tool is missing. On Debian/Ubuntu: sudo apt-get install dpkg zip tar binutils gzip (and the .NET 10 SDK)." >&2
        exit 1
    fi
done

targets=("$@")
if ((${#targets[@]} == 0)); then targets=(linux windows macos); fi
for t in "${targets[@]}"; do
    case "$t" in linux|windows|macos) ;; *) echo "package: unknown target '$t' (use linux, windows or macos)" >&2; exit 2 ;; esac
done
wants() { local t; for t in "${targets[@]}"; do [ "$t" = "$1" ] && return 0; done; return 1; }
if wants windows && ! command -v makensis >/dev/null 2>&1; then
    echo "package: makensis is missing (it builds the Windows installer). On Debian/Ubuntu: sudo apt-get install nsis" >&2
    exit 1
fi

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/TinyTruckWorks/TinyTruckWorks.csproj | head -n1)"
if [ -z "$version" ]; then echo "package: no <Version> in src/TinyTruckWorks/TinyTruckWorks.csproj" >&2; exit 1; fi

dist="$repo/dist"
work="$dist/work"
rm -rf "$work"
mkdir -p "$work"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build tools/Packager -c Release -v q -nologo >/dev/null
packager() { dotnet "$repo/tools/Packager/bin/Release/net10.0/TinyTruckWorks.Packager.dll" "$@"; }

# The icon is the window's own, drawn by the game's rasteriser at every size.
icons="$work/icons"
packager icons assets/art "$icons"

# The pictures every download carries, so a first start reads pixels as a later one does: each scene's art at the
# sizes a first window opens at on the common screens, drawn by the game's own rasteriser (once for all downloads).
seed="$work/pictures"
packager seed assets/art "$seed"

publish() { # RID OUTPUT [extra msbuild properties...]
    local rid="$1" out="$2"
    shift 2
    dotnet publish src/TinyTruckWorks -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
        -p:DebugType=none -p:GameIcon="$icons/TinyTruckWorks.ico" "$@" -o "$out" -v q -nologo
    # Beside the program, read only: the game reads it before its own picture cache and never writes there.
    cp -r "$seed" "$out/pictures"
    chmod 644 "$out/pictures"/*
    # Every licence notice, for exactly what this folder ships.
    packager notices "$out" tools/notices assets/fonts/OFL.txt "$version"
}

artefacts=()

if wants linux; then
    game="$work/linux-x64"
    publish linux-x64 "$game"
    # Libraries are read, not run. The packages' own native libraries come with their symbols, which a player
    # never uses (their licences, MIT and zlib, ask nothing of the form they ship in).
    find "$game" -type f \( -name '*.so' -o -name '*.dll' -o -name '*.json' -o -name '*.txt' \) -exec chmod 644 {} +
    strip --strip-unneeded "$game/libraylib.so" "$game/libSkiaSharp.so" "$game/libHarfBuzzSharp.so"
    # The oldest C library that every shipped program and library works with, read from them.
    glibc="$(packager glibc "$game" 2>/dev/null)"

    desktop_entry() { # EXEC
        cat <<EOF
[Desktop Entry]
Type=Application
Version=1.0
Name=Tiny Truck Works
GenericName=Truck game for small children
Comment=Build, fuel and wash friendly construction trucks (ages 2 to 6)
Exec=$1
Icon=tiny-truck-works
Terminal=false
Categories=Game;KidsGame;
Keywords=trucks;children;kids;toddler;
StartupWMClass=Tiny Truck Works
EOF
    }
    theme_icons() { # FOLDER (…/icons/hicolor)
        local size
        for png in "$icons"/icon-*.png; do
            size="${png##*icon-}"
            size="${size%.png}"
            install -D -m 644 "$png" "$1/${size}x${size}/apps/tiny-truck-works.png"
        done
    }

    # The .deb: the game in /opt, a command on the PATH, a menu entry, the theme's icons, a manual page.
    root="$work/deb"
    doc="$root/usr/share/doc/tiny-truck-works"
    mkdir -p "$root/opt" "$root/usr/bin" "$root/DEBIAN" "$doc"
    cp -a "$game" "$root/opt/tiny-truck-works"
    ln -s /opt/tiny-truck-works/TinyTruckWorks "$root/usr/bin/tiny-truck-works"
    desktop_entry tiny-truck-works | install -D -m 644 /dev/stdin "$root/usr/share/applications/tiny-truck-works.desktop"
    theme_icons "$root/usr/share/icons/hicolor"
    packager debian-copyright "$game" tools/notices assets/fonts/OFL.txt opt/tiny-truck-works "$doc/copyright"
    released="$(git log -1 --format=%aD 2>/dev/null || date -R)"
    cat <<EOF | gzip -9n > "$doc/changelog.gz"
tiny-truck-works ($version) unstable; urgency=medium

  * Tiny Truck Works $version.

 -- Tiny Truck Works <games@tinytruckworks.invalid>  $released
EOF
    cat <<EOF | gzip -9n | install -D -m 644 /dev/stdin "$root/usr/share/man/man6/tiny-truck-works.6.gz"
.TH TINY-TRUCK-WORKS 6 "" "Tiny Truck Works $version" "Games"
.SH NAME
tiny-truck-works \- gentle construction-truck game for children aged 2 to 6
.SH SYNOPSIS
.B tiny-truck-works
[\fB\-\-fullscreen\fR] [\fB\-\-mute\fR] [\fB\-\-window\fR \fIW\fRx\fIH\fR] [\fB\-\-help\fR] [\fB\-\-version\fR]
.SH DESCRIPTION
A child picks one of five friendly trucks, builds it by dragging its parts into place, fills it with fuel,
does a real job with it, plays a short mini game and gives it a bubbly wash. Nothing to read, nothing to
lose, no clock. \fB\-\-help\fR lists every option.
.SH FILES
.TP
.I ~/.local/share/tiny-truck-works/
progress.json (the unlocked trucks), settings.json (the parents' corner) and game.log
.TP
.I ~/.cache/tiny-truck-works/
the picture cache; deleting it is always safe
.TP
.I /opt/tiny-truck-works/THIRD-PARTY-NOTICES.txt
the licences and notices of everything the game is made with
EOF
    # The one tag lintian would raise for a reason of ours (the README's Install section says why the /opt and
    # embedded-library ones stay): the command is in /usr/bin, where every desktop's PATH finds it.
    install -D -m 644 /dev/stdin "$root/usr/share/lintian/overrides/tiny-truck-works" <<'EOF'
tiny-truck-works: package-section-games-but-contains-no-game
EOF
    chmod -R u=rwX,go=rX "$root"
    cat > "$root/DEBIAN/control" <<EOF
Package: tiny-truck-works
Version: $version
Architecture: amd64
Maintainer: Tiny Truck Works <games@tinytruckworks.invalid>
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: libc6 (>= $glibc), libgcc-s1, libstdc++6, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libxext6, libxrender1, libasound2t64 | libasound2
Section: games
Priority: optional
Description: gentle construction-truck game for children aged 2 to 6
 A child picks one of five friendly trucks, builds it by dragging its parts
 into place, fills it with fuel, does a real job with it, plays a short mini
 game and gives it a bubbly wash. Nothing to read, nothing to lose, no clock.
 Progress is a few numbers in ~/.local/share/tiny-truck-works/.
EOF
    deb="$dist/tiny-truck-works_${version}_amd64.deb"
    dpkg-deb --root-owner-group -Zxz -z6 --build "$root" "$deb" >/dev/null
    artefacts+=("$deb")

    # The .tar.gz: one folder to unpack anywhere; add-to-menu.sh puts it in the desktop's menu for this user.
    folder="tiny-truck-works-$version"
    tree="$work/tar/$folder"
    mkdir -p "$tree"
    cp -a "$game" "$tree/game"
    cp -p "$game/THIRD-PARTY-NOTICES.txt" "$tree/"
    theme_icons "$tree/icons/hicolor"
    desktop_entry tiny-truck-works > "$tree/tiny-truck-works.desktop"
    cat > "$tree/tiny-truck-works" <<'EOF'
#!/bin/sh
# Starts Tiny Truck Works from wherever this folder was unpacked (also through a link to this file).
self="$0"
if command -v readlink >/dev/null 2>&1; then self="$(readlink -f "$0")"; fi
case "$self" in */*) here="${self%/*}" ;; *) here=. ;; esac
exec "$here/game/TinyTruckWorks" "$@"
EOF
    cat > "$tree/add-to-menu.sh" <<'EOF'
#!/bin/sh
# Puts Tiny Truck Works into this user's application menu (no administrator needed).
# Run remove-from-menu.sh to take it out again; deleting this folder then removes the game.
set -eu
here="$(dirname "$(readlink -f "$0")")"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications"
for dir in "$here"/icons/hicolor/*/apps; do
    size="$(basename "$(dirname "$dir")")"
    mkdir -p "$data/icons/hicolor/$size/apps"
    cp "$dir/tiny-truck-works.png" "$data/icons/hicolor/$size/apps/"
done
# The launcher's path goes into Exec as one quoted argument: inside the quotes each of " ` $ and \ takes a
# backslash; then, as in every value of a desktop entry, each backslash is written twice. A % would have to be
# written twice too, and GLib looks for the program before it reads %% back as one %: a folder whose path has
# a % is reached through a link of the menu's own instead.
launcher="$here/tiny-truck-works"
case "$launcher" in
    *%*) ln -sfn "$launcher" "$data/applications/tiny-truck-works-launcher"; launcher="$data/applications/tiny-truck-works-launcher" ;;
    *) rm -f "$data/applications/tiny-truck-works-launcher" ;;
esac
launcher="$(printf '%s' "$launcher" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
entry="$data/applications/tiny-truck-works.desktop"
while IFS= read -r line; do
    case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$launcher" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/tiny-truck-works.desktop" > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" 2>/dev/null || true
echo "Tiny Truck Works is in your application menu now (under Games)."
EOF
    cat > "$tree/remove-from-menu.sh" <<'EOF'
#!/bin/sh
# Takes Tiny Truck Works out of this user's application menu. The progress stays in
# ~/.local/share/tiny-truck-works/ and the picture cache in ~/.cache/tiny-truck-works/
# (delete those folders too to forget everything).
set -eu
data="${XDG_DATA_HOME:-$HOME/.local/share}"
rm -f "$data/applications/tiny-truck-works.desktop" "$data/applications/tiny-truck-works-launcher"
for icon in "$data"/icons/hicolor/*/apps/tiny-truck-works.png; do
    [ -e "$icon" ] || continue
    rm -f "$icon"
    # The folders made for this game's icons go too, once nothing else is in them.
    rmdir "${icon%/*}" 2>/dev/null && rmdir "${icon%/*/*}" 2>/dev/null || true
done
rmdir "$data/icons/hicolor" 2>/dev/null && rmdir "$data/icons" 2>/dev/null || true
echo "Tiny Truck Works is out of the menu; delete its folder to remove the game."
EOF
    chmod 755 "$tree/tiny-truck-works" "$tree/add-to-menu.sh" "$tree/remove-from-menu.sh"
    tarball="$dist/$folder-linux-x64.tar.gz"
    tar -C "$work/tar" --owner=0 --group=0 -czf "$tarball" "$folder"
    artefacts+=("$tarball")
fi

if wants windows; then
    game="$work/win-x64/TinyTruckWorks"
    publish win-x64 "$game"
    packager check-exe "$game/TinyTruckWorks.exe"
    winzip="$dist/TinyTruckWorks-$version-windows-x64.zip"
    rm -f "$winzip"
    (cd "$work/win-x64" && zip -q -r -9 "$winzip" TinyTruckWorks)
    artefacts+=("$winzip")

    # The uninstaller removes exactly the files the installer put there, then their folders once empty.
    unfiles="$work/unfiles.nsh"
    (
        cd "$game"
        find . -type f | sed 's|^\./||' | sort | while IFS= read -r f; do printf 'Delete "$INSTDIR\\%s"\n' "${f//\//\\}"; done
        find . -mindepth 1 -type d | sed 's|^\./||' | sort -r | while IFS= read -r d; do printf 'RMDir "$INSTDIR\\%s"\n' "${d//\//\\}"; done
    ) > "$unfiles"
    setup="$dist/TinyTruckWorks-$version-windows-x64-setup.exe"
    makensis -V2 -DVERSION="$version" -DGAME="$game" -DICON="$icons/TinyTruckWorks.ico" -DOUTFILE="$setup" \
        -DUNFILES="$unfiles" -DSIZE_KB="$(du -sk "$game" | cut -f1)" tools/windows-installer.nsi >/dev/null
    artefacts+=("$setup")
fi

if wants macos; then
    for arch in arm64 x64; do
        app="$work/osx-$arch/Tiny Truck Works.app"
        publish "osx-$arch" "$app/Contents/MacOS"
        install -D -m 644 "$icons/TinyTruckWorks.icns" "$app/Contents/Resources/TinyTruckWorks.icns"
        # Raylib's macOS library is built for macOS 15, so the bundle asks for it (Finder then explains, rather than a crash).
        cat > "$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
    <key>CFBundleDevelopmentRegion</key><string>en</string>
    <key>CFBundleDisplayName</key><string>Tiny Truck Works</string>
    <key>CFBundleName</key><string>Tiny Truck Works</string>
    <key>CFBundleExecutable</key><string>TinyTruckWorks</string>
    <key>CFBundleIconFile</key><string>TinyTruckWorks</string>
    <key>CFBundleIdentifier</key><string>com.tinytruckworks.game</string>
    <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
    <key>CFBundlePackageType</key><string>APPL</string>
    <key>CFBundleShortVersionString</key><string>$version</string>
    <key>CFBundleVersion</key><string>$version</string>
    <key>NSHumanReadableCopyright</key><string>Copyright © 2026 Tiny Truck Works</string>
    <key>LSApplicationCategoryType</key><string>public.app-category.kids-games</string>
    <key>LSMinimumSystemVersion</key><string>15.0</string>
    <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
        printf 'APPL????' > "$app/Contents/PkgInfo"
        # Signed as a whole, ad hoc: every library cut down to this processor and signed, every other file
        # sealed, Info.plist and the seal bound to the program's own signature.
        packager sign-mac "$app" "$arch"
        packager check-mac "$app" "$arch"
        maczip="$dist/TinyTruckWorks-$version-macos-$arch.zip"
        rm -f "$maczip"
        # zip keeps the programs' executable bits; -y keeps symbolic links as links.
        (cd "$work/osx-$arch" && zip -q -r -y -9 "$maczip" "Tiny Truck Works.app")
        artefacts+=("$maczip")
    done
fi

rm -rf "$work"
echo "Built in $dist:"
for a in "${artefacts[@]}"; do
    printf '  %-48s %s\n' "$(basename "$a")" "$(du -h "$a" | cut -f1)"
done
