#!/usr/bin/env bash
# Builds the release from this checkout into dist/ (or $DIST):
#   orchard-link-VERSION-linux-x64/ and its .tar.gz   the game, runs where it is unpacked
#   orchard-link_VERSION_amd64.deb                    the game for Debian: /usr/games, /usr/share/games
#   orchard-link-server_VERSION_amd64.deb             the sync server as a systemd service
# usage: tools/package.sh [all|game|server]
# Needs the .NET SDK, gcc (the game is compiled to native code), dpkg-deb, and Xvfb when no DISPLAY is set
# (the package's screenshot is taken by the game itself).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
what=${1:-all}
case "$what" in all|game|server) ;; *) echo "usage: tools/package.sh [all|game|server]" >&2; exit 2 ;; esac
version=$(cat packaging/VERSION)
dist=${DIST:-$root/dist}
homepage=${ORCHARD_LINK_HOMEPAGE:-https://orchard-link.example.org/}
maintainer=${ORCHARD_LINK_MAINTAINER:-The Orchard Link developers <maintainers@orchard-link.example.org>}
work=$(mktemp -d)
xvfb_pid=
cleanup() { [ -z "$xvfb_pid" ] || kill "$xvfb_pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
mkdir -p "$dist"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Installed size in KiB, as dpkg counts it.
installed_size() { du -sk --apparent-size "$1" | cut -f1; }

# Writes control from its template: fills the @NAME@ fields given as NAME=VALUE.
fill() {
  local file=$1; shift
  local text; text=$(cat "$file")
  for kv in "$@"; do text=${text//@${kv%%=*}@/${kv#*=}}; done
  printf '%s\n' "$text"
}

# The man page from the game's own --help: the usage line, the one-line description, then each option.
man_page() {
  local help=$1 name=$2 section=$3
  {
    echo ".TH $(echo "$name" | tr a-z A-Z) $section \"$(date -u +%Y-%m-%d)\" \"$name $version\" \"Games\""
    echo ".SH NAME"
    echo "$name \\- fruit tile-linking puzzle"
    echo ".SH SYNOPSIS"
    sed -n '/^usage:/,/^$/p' "$help" | sed -e 's/^usage: //' -e 's/^ *//' -e '/^$/d' -e 's/-/\\-/g' -e 's/^/.B /'
    echo ".SH DESCRIPTION"
    awk 'f == 1 && NF { print; exit } /^$/ { f++ }' "$help"
    echo ".SH OPTIONS"
    grep -E '^  --' "$help" | while IFS= read -r line; do
      local opt desc
      opt=$(echo "$line" | sed -E 's/^  (--[a-z-]+( [A-Za-z.]+)?) .*/\1/')
      desc=$(echo "$line" | sed -E 's/^  --[a-z-]+( [A-Za-z.]+)? +//')
      echo ".TP"
      echo ".B $(echo "$opt" | sed 's/-/\\-/g')"
      echo "$desc" | sed 's/-/\\-/g'
    done
    echo ".SH FILES"
    echo ".TP"
    echo ".I ~/.local/share/orchard-link"
    echo "Progress, settings (native.json), the window's place and the log (or \$XDG_DATA_HOME/orchard-link)."
    echo ".SH SEE ALSO"
    echo "The game's README in /usr/share/doc/orchard-link."
  } | gzip -9n >"$work/$name.$section.gz"
}

# Starts a private X server for the screenshot when there is no display.
need_display() {
  [ -n "${DISPLAY:-}" ] && return 0
  command -v Xvfb >/dev/null || { echo "package: Xvfb is needed for the screenshot (apt-get install xvfb)" >&2; exit 1; }
  local fd_file="$work/display"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$fd_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$fd_file" ] && break; sleep 0.1; done
  [ -s "$fd_file" ] || { echo "package: Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$(cat "$fd_file")"
}

build_game() {
  local rel="orchard-link-$version-linux-x64"
  local out="$dist/$rel"
  echo "== the game: native build"
  dotnet publish src/Desktop -c Release -r linux-x64 -o "$work/publish" -v q -nologo
  rm -rf "$out"; mkdir -p "$out"
  # The release: the executable, its bundled SDL2 and OpenAL, and the assets; no debug symbols.
  cp "$work/publish/orchard-link" "$work/publish/libSDL2-2.0.so.0" "$work/publish/libopenal.so" "$out/"
  cp -r "$work/publish/assets" "$out/assets"
  cp README.md LICENSE "$out/"
  strip --strip-unneeded "$out/libSDL2-2.0.so.0" "$out/libopenal.so" 2>/dev/null || true
  tar -C "$dist" --owner=0 --group=0 --sort=name -czf "$dist/$rel.tar.gz" "$rel"

  echo "== the game: icon, screenshot, man page"
  dotnet run --project tools/ArtBake -c Release -v q -- --app-icon "$work/icons" >/dev/null
  "$out/orchard-link" --help >"$work/help.txt"
  man_page "$work/help.txt" orchard-link 6
  need_display
  # The first run of a new player shows the daily bonus; the second, the same day, goes straight to the board.
  for frames in 30 300; do
    HOME="$work/home" "$out/orchard-link" --data-dir "$work/shot-data" --size 480x800 --seed 7 --debug --level 40 \
      --frames "$frames" --screenshot "$work/level.png" >"$work/shot.log" 2>&1 || { cat "$work/shot.log" >&2; exit 1; }
  done
  local shot_size; shot_size=$(od -An -tu1 -j16 -N8 "$work/level.png" | awk '{ print $1*16777216+$2*65536+$3*256+$4, $5*16777216+$6*65536+$7*256+$8 }')

  echo "== the game: Debian package"
  local pkg="$work/deb-game"
  install -d "$pkg/DEBIAN" "$pkg/usr/games" "$pkg/usr/lib/games/orchard-link" "$pkg/usr/share/games/orchard-link" \
    "$pkg/usr/share/applications" "$pkg/usr/share/metainfo" "$pkg/usr/share/man/man6" "$pkg/usr/share/doc/orchard-link"
  install -m 0755 packaging/game/orchard-link.launcher "$pkg/usr/games/orchard-link"
  install -m 0755 "$out/orchard-link" "$pkg/usr/lib/games/orchard-link/orchard-link"
  install -m 0644 "$out/libSDL2-2.0.so.0" "$out/libopenal.so" "$pkg/usr/lib/games/orchard-link/"
  cp -r "$out/assets" "$pkg/usr/share/games/orchard-link/assets"
  # The game looks for "assets" beside its executable.
  ln -s ../../../share/games/orchard-link/assets "$pkg/usr/lib/games/orchard-link/assets"
  install -d "$pkg/usr/share/games/orchard-link/screenshots"
  install -m 0644 "$work/level.png" "$pkg/usr/share/games/orchard-link/screenshots/level.png"
  # The AppStream file points at HOMEPAGE/screenshots/level.png: this copy is the one to publish there.
  install -d "$dist/screenshots"
  install -m 0644 "$work/level.png" "$dist/screenshots/level.png"
  install -m 0644 packaging/game/org.orchardlink.OrchardLink.desktop "$pkg/usr/share/applications/"
  fill packaging/game/org.orchardlink.OrchardLink.metainfo.xml VERSION="$version" DATE="$(date -u +%Y-%m-%d)" HOMEPAGE="$homepage" \
    SHOT_W="${shot_size% *}" SHOT_H="${shot_size#* }" >"$pkg/usr/share/metainfo/org.orchardlink.OrchardLink.metainfo.xml"
  install -d "$pkg/usr/share/icons"
  cp -r "$work/icons/hicolor" "$pkg/usr/share/icons/"
  install -m 0644 "$work/orchard-link.6.gz" "$pkg/usr/share/man/man6/"
  copyright "$pkg/usr/share/doc/orchard-link/copyright" orchard-link
  changelog "$pkg/usr/share/doc/orchard-link/changelog.gz" orchard-link
  gzip -9nc README.md >"$pkg/usr/share/doc/orchard-link/README.md.gz"
  # Native code from .NET carries its own zlib build; SDL2 and OpenAL are the builds the game was tested with.
  install -d "$pkg/usr/share/lintian/overrides"
  echo "orchard-link: embedded-library zlib [usr/lib/games/orchard-link/orchard-link]" >"$pkg/usr/share/lintian/overrides/orchard-link"
  chmod -R u+rwX,go+rX,go-w "$pkg"
  # What the game loads at run time (found with ldd and a traced run under Xvfb): GL and X11 through SDL, ALSA
  # through OpenAL, the C and C++ runtimes. Recommended: PulseAudio (OpenAL), D-Bus and udev (SDL), opened when there.
  local depends="libc6 (>= 2.34), libgcc-s1, libstdc++6, libgl1, libglx-mesa0 | libglx-vendor, libx11-6, libxext6, libxcursor1, libxi6, libxrandr2, libxss1, libxfixes3, libasound2 | libasound2t64"
  fill packaging/game/control VERSION="$version" SIZE="$(installed_size "$pkg")" DEPENDS="$depends" HOMEPAGE="$homepage" \
    MAINTAINER="$maintainer" >"$pkg/DEBIAN/control"
  (cd "$pkg" && find usr -type f -print0 | sort -z | xargs -0 md5sum) >"$pkg/DEBIAN/md5sums"
  dpkg-deb --root-owner-group -Zxz --build "$pkg" "$dist/orchard-link_${version}_amd64.deb" >/dev/null
  ls -l "$dist/$rel.tar.gz" "$dist/orchard-link_${version}_amd64.deb"
}

build_server() {
  echo "== the server: self-contained build"
  dotnet publish src/SyncServer -c Release -r linux-x64 --self-contained -o "$work/server" -v q -nologo
  local pkg="$work/deb-server" lib=/usr/lib/orchard-link-server
  install -d "$pkg/DEBIAN" "$pkg$lib" "$pkg/usr/bin" "$pkg/usr/lib/systemd/system" "$pkg/etc/default" \
    "$pkg/usr/share/doc/orchard-link-server/examples"
  cp -r "$work/server/." "$pkg$lib/"
  # Debug files, and the trace provider that would pull in LTTng for nothing.
  rm -f "$pkg$lib"/*.pdb "$pkg$lib"/*.dbg "$pkg$lib/libcoreclrtraceptprovider.so"
  find "$pkg$lib" -type f -exec chmod 0644 {} +
  chmod 0755 "$pkg$lib/OrchardLink.SyncServer"
  strip --strip-unneeded "$pkg$lib"/*.so
  install -d "$pkg/usr/share/man/man8" "$pkg/usr/share/lintian/overrides"
  gzip -9nc packaging/server/orchard-link-server.8 >"$pkg/usr/share/man/man8/orchard-link-server.8.gz"
  # The .NET runtime carries its own zlib build.
  echo "orchard-link-server: embedded-library zlib [usr/lib/orchard-link-server/libSystem.IO.Compression.Native.so]" >"$pkg/usr/share/lintian/overrides/orchard-link-server"
  install -m 0755 packaging/server/orchard-link-server.launcher "$pkg/usr/bin/orchard-link-server"
  install -m 0644 packaging/server/orchard-link-server.service "$pkg/usr/lib/systemd/system/"
  install -m 0644 packaging/server/default "$pkg/etc/default/orchard-link-server"
  install -m 0644 packaging/server/postgres.conf packaging/server/postgres.env "$pkg/usr/share/doc/orchard-link-server/examples/"
  install -m 0755 packaging/server/postinst packaging/server/prerm packaging/server/postrm "$pkg/DEBIAN/"
  echo /etc/default/orchard-link-server >"$pkg/DEBIAN/conffiles"
  copyright "$pkg/usr/share/doc/orchard-link-server/copyright" orchard-link-server
  changelog "$pkg/usr/share/doc/orchard-link-server/changelog.gz" orchard-link-server
  gzip -9nc src/SyncServer/README.md >"$pkg/usr/share/doc/orchard-link-server/README.md.gz"
  chmod -R u+rwX,go+rX,go-w "$pkg"
  fill packaging/server/control VERSION="$version" SIZE="$(installed_size "$pkg")" HOMEPAGE="$homepage" MAINTAINER="$maintainer" \
    >"$pkg/DEBIAN/control"
  (cd "$pkg" && find usr -type f -print0 | sort -z | xargs -0 md5sum) >"$pkg/DEBIAN/md5sums"
  dpkg-deb --root-owner-group -Zxz --build "$pkg" "$dist/orchard-link-server_${version}_amd64.deb" >/dev/null
  ls -l "$dist/orchard-link-server_${version}_amd64.deb"
}

copyright() {
  local file=$1 name=$2
  {
    echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
    echo "Upstream-Name: $name"
    echo "Source: $homepage"
    echo
    echo "Files: *"
    echo "Copyright: 2026 The Orchard Link developers"
    echo "License: MIT"
    sed 's/^$/./; s/^/ /' LICENSE
  } >"$file"
}

changelog() {
  local file=$1 name=$2
  {
    echo "$name ($version) unstable; urgency=medium"
    echo
    echo "  * Release $version."
    echo
    echo " -- $maintainer  $(date -u -R)"
  } | gzip -9n >"$file"
}

case "$what" in
  all) build_game; build_server ;;
  game) build_game ;;
  server) build_server ;;
esac
