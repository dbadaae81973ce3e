#!/bin/sh
# Installs a published build of Pegs for the current user, in the XDG folders:
#   ~/.local/lib/pegs/                       the publish folder as it is, and uninstall.sh
#   ~/.local/bin/pegs                        a link to the program
#   $XDG_DATA_HOME/applications/pegs.desktop the menu entry (XDG_DATA_HOME: ~/.local/share by default)
#   $XDG_DATA_HOME/icons/hicolor/.../pegs.*  the icon, as SVG and, when rsvg-convert or ImageMagick
#                                            is there to draw them, as PNGs at the usual sizes
# Every file, link and folder it creates is listed in ~/.local/lib/pegs/install-manifest, and
# uninstall.sh removes exactly those. The saves ($XDG_DATA_HOME/Pegs) are never written or removed.
#
# Usage: packaging/install.sh [PUBLISH_DIR]   (default: out/linux-x64 in the repository)
set -eu

here=$(cd "$(dirname "$0")" && pwd)
publish=${1:-"$here/../out/linux-x64"}
program=Pegs.Desktop

if [ ! -f "$publish/$program" ]; then
  echo "install.sh: no $program in $publish; publish first:" >&2
  echo "  dotnet publish src/Pegs.Desktop -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true -o out/linux-x64" >&2
  exit 1
fi
publish=$(cd "$publish" && pwd)
: "${HOME:?install.sh needs HOME}"
data_home=${XDG_DATA_HOME:-"$HOME/.local/share"}
lib_dir="$HOME/.local/lib/pegs"
bin_dir="$HOME/.local/bin"
apps_dir="$data_home/applications"
icons_dir="$data_home/icons/hicolor"
manifest="$lib_dir/install-manifest"
sizes="16 24 32 48 64 128 256 512"

# Installing again replaces the earlier install, through its own manifest.
if [ -f "$manifest" ]; then
  sh "$here/uninstall.sh"
fi

# Never overwrite what someone else put there.
for target in "$lib_dir" "$bin_dir/pegs" "$apps_dir/pegs.desktop" "$icons_dir/scalable/apps/pegs.svg"; do
  if [ -e "$target" ] || [ -L "$target" ]; then
    echo "install.sh: $target already exists and was not installed by this script; move it away first" >&2
    exit 1
  fi
done

# The manifest is built in memory and written last, once everything is in place; a failure half way
# removes what this run had created so far.
entries=""
note() { entries="$entries$1 $2
"; }
undo() {
  printf '%s' "$entries" | sort -r -k2 | while read -r kind path; do
    case $kind in d) rmdir "$path" 2>/dev/null || true ;; *) rm -f "$path" ;; esac
  done
}
trap 'undo; echo "install.sh: stopped; nothing is left installed" >&2' EXIT

# Creates the folder and its missing parents, noting only the ones it made.
make_dir() {
  [ -d "$1" ] && return 0
  make_dir "$(dirname "$1")"
  mkdir "$1"
  note d "$1"
}

make_dir "$lib_dir"
listing=$(cd "$publish" && find . -mindepth 1 \( -type d -printf 'd %P\n' \) -o \( -type f -printf 'f %P\n' \))
entries="$entries$(printf '%s\n' "$listing" | while read -r kind path; do echo "$kind $lib_dir/$path"; done)
"
cp -R "$publish/." "$lib_dir/"
cp "$here/uninstall.sh" "$lib_dir/uninstall.sh"
note f "$lib_dir/uninstall.sh"

make_dir "$bin_dir"
ln -s "$lib_dir/$program" "$bin_dir/pegs"
note f "$bin_dir/pegs"

# The menu entry starts the program by its full path: ~/.local/bin is not on every session's PATH.
make_dir "$apps_dir"
sed -e "s|^Exec=pegs|Exec=$bin_dir/pegs|" -e "s|^TryExec=pegs|TryExec=$bin_dir/pegs|" "$here/pegs.desktop" > "$apps_dir/pegs.desktop"
note f "$apps_dir/pegs.desktop"

make_dir "$icons_dir/scalable/apps"
cp "$here/pegs.svg" "$icons_dir/scalable/apps/pegs.svg"
note f "$icons_dir/scalable/apps/pegs.svg"
drawn=""
scratch=$(mktemp -d)
for size in $sizes; do
  png="$icons_dir/${size}x${size}/apps/pegs.png"
  [ -e "$png" ] && continue
  if sh "$here/render-icon.sh" "$here/pegs.svg" "$size" "$scratch/pegs.png" 2>/dev/null; then
    make_dir "$(dirname "$png")"
    mv "$scratch/pegs.png" "$png"
    note f "$png"
    drawn="$drawn $size"
  fi
done
rm -rf "$scratch"

printf '%s' "$entries" > "$manifest"
trap - EXIT
echo "Installed Pegs $("$lib_dir/$program" --version | cut -d' ' -f2) in $lib_dir"
echo "  command: $bin_dir/pegs   menu entry: $apps_dir/pegs.desktop"
if [ -n "$drawn" ]; then echo "  icon: SVG and PNG at${drawn} px"; else echo "  icon: SVG only (no rsvg-convert or ImageMagick to draw PNGs)"; fi
echo "  saves: $data_home/Pegs (never removed by $lib_dir/uninstall.sh)"
case ":$PATH:" in *":$bin_dir:"*) ;; *) echo "  note: $bin_dir is not on your PATH" ;; esac
