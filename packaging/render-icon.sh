#!/bin/sh
# Draws the SVG icon as a SIZE x SIZE PNG, with rsvg-convert (librsvg2-bin) or else ImageMagick.
# Usage: render-icon.sh ICON.svg SIZE OUT.png; exits 1 when neither is installed.
set -eu
svg=$1 size=$2 png=$3
if command -v rsvg-convert >/dev/null 2>&1; then
  exec rsvg-convert -w "$size" -h "$size" -o "$png" "$svg"
fi
for im in magick convert; do
  if command -v "$im" >/dev/null 2>&1; then
    # Drawn at twice the largest size and scaled down, so small sizes keep their edges smooth.
    exec "$im" -background none -density 192 "$svg" -resize "${size}x${size}" "png32:$png"
  fi
done
echo "render-icon.sh: neither rsvg-convert nor ImageMagick is installed" >&2
exit 1
