#!/usr/bin/env bash
# Draws the game's icon (a cube sculpture with its glowing core) with ImageMagick and writes the PNG and the
# Windows .ico the publish step uses. Run it again after changing the drawing; the outputs are kept in the repo.
set -euo pipefail
cd "$(dirname "$0")"
convert -size 256x256 xc:none \
  -fill '#141a2e' -draw 'roundrectangle 8,8 248,248 44,44' \
  -fill '#f5c630' -draw 'polygon 128,40 212,86 128,132 44,86' \
  -fill '#2f7fd6' -draw 'polygon 44,86 128,132 128,224 44,178' \
  -fill '#2fbf71' -draw 'polygon 212,86 128,132 128,224 212,178' \
  -stroke '#0b0f1c' -strokewidth 5 -fill none \
  -draw 'polygon 128,40 212,86 212,178 128,224 44,178 44,86' \
  -draw 'line 128,132 128,224' -draw 'line 44,86 128,132' -draw 'line 212,86 128,132' \
  -stroke none -fill '#fff3c4' -draw 'circle 128,132 128,110' \
  -fill '#ffffff' -draw 'circle 128,132 128,122' \
  corebreaker.png
convert corebreaker.png -define icon:auto-resize=256,128,64,48,32,16 corebreaker.ico
