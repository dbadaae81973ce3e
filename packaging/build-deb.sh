#!/bin/sh
# Builds the Debian package pegs_VERSION_ARCH.deb from a self-contained publish (the same folder
# install.sh installs from), with dpkg-deb:
#   /usr/lib/pegs/                    the publish folder
#   /usr/bin/pegs                     a link to the program
#   /usr/share/applications/pegs.desktop, /usr/share/icons/hicolor/{scalable,NxN}/apps/pegs.*
#   /usr/share/man/man6/pegs.6.gz     made from the program's --help
#   /usr/share/doc/pegs/              copyright and changelog
# The version is the one the program reports (set once, in Directory.Build.props).
#
# Usage: packaging/build-deb.sh [PUBLISH_DIR [OUT_DIR]]   (defaults: out/linux-x64, out)
# PEGS_DEB_COMPRESSION picks dpkg-deb's compressor (default xz; the tests use gzip, which is quicker).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
publish=${1:-"$here/../out/linux-x64"}
out=${2:-"$here/../out"}
program=Pegs.Desktop
sizes="16 24 32 48 64 128 256 512"

if [ ! -f "$publish/$program" ]; then
  echo "build-deb.sh: no $program in $publish; publish first:" >&2
  echo "  dotnet publish src/Pegs.Desktop -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true -o out/linux-x64" >&2
  exit 1
fi
command -v dpkg-deb >/dev/null 2>&1 || { echo "build-deb.sh: dpkg-deb is not installed" >&2; exit 1; }

version=$("$publish/$program" --version | cut -d' ' -f2)
arch=${PEGS_DEB_ARCH:-$(dpkg --print-architecture)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
root=$(mktemp -d)
trap 'rm -rf "$root"' EXIT
chmod 0755 "$root"
umask 022

mkdir -p "$root/DEBIAN" "$root/usr/lib/pegs" "$root/usr/bin" "$root/usr/share/applications" \
  "$root/usr/share/icons/hicolor/scalable/apps" "$root/usr/share/man/man6" "$root/usr/share/doc/pegs"
cp -R "$publish/." "$root/usr/lib/pegs/"
# Only the program itself runs; the libraries and data it loads are read, not executed.
find "$root/usr/lib/pegs" -type d -exec chmod 0755 {} +
find "$root/usr/lib/pegs" -type f -exec chmod 0644 {} +
chmod 0755 "$root/usr/lib/pegs/$program"
# The native libraries come with their symbols (the program is published stripped, or as a bundle that stripping would break).
if command -v strip >/dev/null 2>&1; then
  find "$root/usr/lib/pegs" -name '*.so' -exec strip --strip-unneeded {} +
fi
ln -s ../lib/pegs/$program "$root/usr/bin/pegs"

install -m 0644 "$here/pegs.desktop" "$root/usr/share/applications/pegs.desktop"
install -m 0644 "$here/pegs.svg" "$root/usr/share/icons/hicolor/scalable/apps/pegs.svg"
for size in $sizes; do
  mkdir -p "$root/usr/share/icons/hicolor/${size}x${size}/apps"
  sh "$here/render-icon.sh" "$here/pegs.svg" "$size" "$root/usr/share/icons/hicolor/${size}x${size}/apps/pegs.png"
  chmod 0644 "$root/usr/share/icons/hicolor/${size}x${size}/apps/pegs.png"
done

# The manual page: the program's own --help, under the sections a manual page has.
cat > "$root/usr/share/man/man6/pegs.6" <<EOF
.TH PEGS 6 "" "pegs $version" "Games"
.SH NAME
pegs \\- ring-merging puzzle game
.SH SYNOPSIS
.B pegs
[\\fIoptions\\fR]
.SH DESCRIPTION
Rings of value 2 to 2048 arrive one at a time; drag each onto a peg. Equal neighbours merge
into the next value, and two 1024s complete the tower and clear the peg.
Saves live in \\fI\$XDG_DATA_HOME/Pegs\\fR, else \\fI~/.local/share/Pegs\\fR.
.SH OPTIONS
.nf
EOF
# Backslashes, and lines that would read as requests (a leading dot or quote), are escaped for roff.
"$publish/$program" --help | sed -e 's/\\/\\e/g' -e "s/^[.']/\\\\\\&&/" >> "$root/usr/share/man/man6/pegs.6"
echo ".fi" >> "$root/usr/share/man/man6/pegs.6"
gzip -9n "$root/usr/share/man/man6/pegs.6"

cat > "$root/usr/share/doc/pegs/copyright" <<'EOF'
Pegs, a ring-merging puzzle game.

Copyright: the Pegs developers. The game's own code carries no licence yet; ask its authors
before passing it on.

The package also holds, compiled into /usr/lib/pegs:
 - the .NET runtime and libraries (MIT);
 - Raylib-cs and raylib (Zlib);
 - Microsoft.Data.Sqlite (MIT), SQLitePCLRaw and its SQLite build (Apache-2.0; SQLite itself is
   in the public domain; see /usr/share/common-licenses/Apache-2.0);
 - the DejaVu fonts, under the licence in /usr/lib/pegs/assets/fonts/LICENSE-DejaVu.txt.
EOF
chmod 0644 "$root/usr/share/doc/pegs/copyright"
{
  echo "pegs ($version) unstable; urgency=low"
  echo
  echo "  * Built from the game's sources, commit"
  echo "    $("$publish/$program" --version | sed -e 's/.*(commit \(.*\))/\1/')."
  echo
  echo " -- Pegs developers <pegs@example.org>  $(date -R -u -d @"${SOURCE_DATE_EPOCH:-$(date +%s)}")"
} > "$root/usr/share/doc/pegs/changelog"
gzip -9n "$root/usr/share/doc/pegs/changelog"

# What lintian would hold against the package and why it is so, in its own words.
mkdir -p "$root/usr/share/lintian/overrides"
cat > "$root/usr/share/lintian/overrides/pegs" <<'EOF'
# A single-file program carries its .NET runtime's own zlib (zlib-ng); the ahead-of-time compiled
# linux-x64 one holds none, and lintian notes this line as unused there.
pegs: embedded-library zlib [usr/lib/pegs/Pegs.Desktop]
# The command is /usr/bin/pegs, the name it has when installed per user too, rather than /usr/games/pegs.
pegs: package-section-games-but-contains-no-game
EOF
chmod 0644 "$root/usr/share/lintian/overrides/pegs"

installed_kb=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
# The window needs X11 and OpenGL (raylib through GLFW), the sound goes through ALSA (a machine
# without a sound device plays silently), and the .NET runtime needs ICU and the C++ runtime.
cat > "$root/DEBIAN/control" <<EOF
Package: pegs
Version: $version
Architecture: $arch
Maintainer: Pegs developers <pegs@example.org>
Installed-Size: $installed_kb
Depends: libc6, libgcc-s1, libstdc++6, libicu72 | libicu74 | libicu76 | libicu77, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libgl1, libgl1-mesa-dri, libasound2t64 | libasound2
Section: games
Priority: optional
Description: ring-merging 3D puzzle game
 Rings of value 2 to 2048 arrive one at a time from a queue; drag each onto
 one of up to four pegs. Equal neighbours on a peg merge into the next value
 and merges chain down the stack; two 1024s, or a merge with a bomb ring,
 complete the tower and clear the peg.
EOF

deb="$out/pegs_${version}_${arch}.deb"
dpkg-deb --root-owner-group -Z"${PEGS_DEB_COMPRESSION:-xz}" --build "$root" "$deb" >/dev/null
echo "$deb"
