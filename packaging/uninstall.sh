#!/bin/sh
# Removes a per-user install made by install.sh: exactly the files, links and folders listed in its
# manifest, folders only when they are left empty. It removes nothing by pattern and nothing
# recursively, so the saves ($XDG_DATA_HOME/Pegs, ~/.local/share/Pegs by default), which the
# manifest never lists, stay as they are.
#
# Usage: ~/.local/lib/pegs/uninstall.sh   (or packaging/uninstall.sh from the repository)
set -eu
: "${HOME:?uninstall.sh needs HOME}"
lib_dir="$HOME/.local/lib/pegs"
manifest="$lib_dir/install-manifest"
if [ ! -f "$manifest" ]; then
  echo "uninstall.sh: no install found ($manifest is missing)" >&2
  exit 1
fi

# Read first and removed first, so that the folders it sits in can go too.
entries=$(sort -r -k2 "$manifest")
rm -f "$manifest"

# Deepest paths first (the sort above), so that a folder's files are gone before the folder is tried.
printf '%s\n' "$entries" | while read -r kind path; do
  [ -n "$kind" ] || continue
  case $path in
    /*) ;;
    *) echo "uninstall.sh: skipping $path: not an absolute path" >&2; continue ;;
  esac
  case $kind in
    d) rmdir "$path" 2>/dev/null || true ;;
    f) if [ -f "$path" ] || [ -L "$path" ]; then rm -f "$path"; fi ;;
    *) echo "uninstall.sh: skipping a line of the manifest it does not know: $kind $path" >&2 ;;
  esac
done
echo "Removed Pegs; the saves are kept."
